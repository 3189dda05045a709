/*
 * Exercises GameUtility's path, lookup, folder and file helpers on real files under a TestHost.
 * xUnit builds a new instance for each test, so each starts with its own host and a "files" folder
 * below the persistent data path. Write seeds files there with plain System.IO calls, so the setup
 * does not lean on the helpers being tested. Failures of the helpers show up as return values and
 * as entries in the host's log, and the tests check both.
 */
using Corvel.Engine;

namespace Corvel.Shell.Tests.Script;

[Collection("Engine")]
public sealed class GameUtilityTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor asks for persistentDataPath.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly string _dir;

    public GameUtilityTests()
    {
        _dir = Path.Combine(Application.persistentDataPath, "files");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A test that stops halfway can leave read-only files behind, and Windows refuses to
        // delete those. The attributes are therefore reset before the host is disposed.
        foreach (var file in Directory.GetFiles(_host.Root, "*", SearchOption.AllDirectories))
        {
            File.SetAttributes(file, FileAttributes.Normal);
        }

        _host.Dispose();
    }

    /// <summary>
    /// Each separator is swapped one for one and doubled ones are not collapsed: a\b/c\\d becomes
    /// a/b/c//d for the engine and a\b\c\\d for the system. A path without separators comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("a\\b/c\\\\d", "a/b/c//d", "a\\b\\c\\\\d")]
    [InlineData("plain", "plain", "plain")]
    public void Separators_are_rewritten_one_way_or_the_other(string path, string engine, string system)
    {
        Assert.Equal(engine, GameUtility.FormatToEnginePath(path));
        Assert.Equal(system, GameUtility.FormatToSysFilePath(path));
    }

    [Fact]
    public void Paths_in_the_data_folder_become_asset_paths_and_others_give_null()
    {
        // The data folder's own path is replaced by "Assets" and the rest is kept, so dataPath +
        // "/Lua/Main.lua" gives "Assets/Lua/Main.lua".
        Assert.Equal("Assets/Lua/Main.lua", GameUtility.FullPathToAssetPath(Application.dataPath + "/Lua/Main.lua"));
        Assert.Null(GameUtility.FullPathToAssetPath(Path.Combine(_host.Root, "elsewhere", "Main.lua")));
    }

    /// <summary>
    /// Only a dot in the last path segment counts, so dir.v2/README has no extension and gives an
    /// empty string, not null. With several dots the last one decides: archive.tar.GZ gives .gz.
    /// </summary>
    [Theory]
    [InlineData("dir/File.LUA", ".lua")]
    [InlineData("dir.v2/README", "")]
    [InlineData("archive.tar.GZ", ".gz")]
    public void The_extension_keeps_its_dot_and_is_lower_cased(string path, string extension) =>
        Assert.Equal(extension, GameUtility.GetFileExtension(path));

    [Fact]
    public void Platform_and_state_queries_answer_for_the_desktop()
    {
        Assert.Equal("Windows", GameUtility.GetPlatform());
        Assert.False(GameUtility.IsMobile());
        // The answer depends on the network of the machine running the test, so only its range is
        // checked.
        Assert.InRange(GameUtility.GetInternet(), 0, 2);
        GameUtility.NeverSleep();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        // The stamp is text holding whole Unix seconds. The five seconds allowed on either side
        // absorb a slow run, while a stamp in milliseconds would fall far outside.
        var stamp = long.Parse(GameUtility.GetTimeStamp(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        Assert.False(GameUtility.IsPointerOverUiObject());
    }

    [Fact]
    public void FindChildRecursion_searches_depth_first_and_gives_null_when_absent()
    {
        // The child "a" is attached before the shallow "target", so a depth-first walk goes root,
        // a, then a's own "target". A breadth-first walk would meet the shallow one first and fail
        // the Same check.
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var deep = new GameObject("target");
        deep.transform.SetParent(a.transform);
        var shallow = new GameObject("target");
        shallow.transform.SetParent(root.transform);

        Assert.Same(deep, GameUtility.FindChildRecursion(root.transform, "target"));
        Assert.Null(GameUtility.FindChildRecursion(root.transform, "missing"));
        Assert.Null(GameUtility.FindChildRecursion(null, "target"));
    }

    [Fact]
    public void Folder_listings_filter_by_extension_pattern_or_exclusion()
    {
        Write("a.lua", "1");
        Write("sub/b.LUA", "2");
        Write("sub/deeper/c.txt", "3");

        // The listing goes down into subfolders and ignores case, which is why sub/b.LUA matches
        // ".lua".
        Assert.Equal(["a.lua", "b.LUA"], Names(GameUtility.GetSpecifyFilesInFolder(_dir, [".lua"])));
        // Passing true as the third argument turns the list into an exclusion, leaving only c.txt.
        Assert.Equal(["c.txt"], Names(GameUtility.GetSpecifyFilesInFolder(_dir, [".lua"], true)));
        Assert.Equal(["c.txt"], Names(GameUtility.GetSpecifyFilesInFolder(_dir, "*.txt")!));
        Assert.Equal(3, GameUtility.GetAllFilesInFolder(_dir)!.Length);
        // The two folders are sub and sub/deeper, so nested folders are counted and the starting
        // folder is not.
        Assert.Equal(2, GameUtility.GetAllDirsInFolder(_dir).Length);
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", "*.*"));
    }

    [Fact]
    public void Safe_writes_create_folders_replace_read_only_files_and_read_back()
    {
        // Neither "new" nor "deep" exists yet, so the first write succeeds only if the helper
        // creates the whole chain of folders.
        var file = Path.Combine(_dir, "new", "deep", "data.bin");
        Assert.True(GameUtility.SafeWriteAllBytes(file, [0, 1, 2]));
        File.SetAttributes(file, FileAttributes.ReadOnly);
        // A plain overwrite of a read-only file would be refused. The new content is also shorter
        // than the old, two bytes against three, so a leftover tail would show when it is read
        // back.
        Assert.True(GameUtility.SafeWriteAllBytes(file, [3, 0]));
        Assert.Equal(new byte[] { 3, 0 }, GameUtility.SafeReadAllBytes(file));

        var lines = Path.Combine(_dir, "lines.txt");
        Assert.True(GameUtility.SafeWriteAllLines(lines, ["one", "two"]));
        Assert.Equal(["one", "two"], GameUtility.SafeReadAllLines(lines)!);
        Assert.True(GameUtility.SafeWriteAllText(lines, "text"));
        Assert.Equal("text", GameUtility.SafeReadAllText(lines));
        // After both writes of data.bin no temporary file may remain beside it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp*"));
    }

    [Fact]
    public void Safe_operations_on_empty_or_missing_paths_answer_without_logging()
    {
        // Empty and missing paths count as ordinary answers, not failures: writes, renames and
        // copies give false and reads give null. Deleting something that is not there gives true,
        // because the wanted state already holds. The empty log at the end covers all of these
        // calls.
        Assert.False(GameUtility.SafeWriteAllText("", "x"));
        Assert.Null(GameUtility.SafeReadAllBytes(""));
        Assert.Null(GameUtility.SafeReadAllBytes(Path.Combine(_dir, "missing.bin")));
        Assert.Null(GameUtility.SafeReadAllText(Path.Combine(_dir, "missing.txt")));
        Assert.False(GameUtility.SafeRenameFile("", "x"));
        Assert.False(GameUtility.SafeCopyFile(Path.Combine(_dir, "missing"), Path.Combine(_dir, "to")));
        Assert.True(GameUtility.SafeDeleteFile(Path.Combine(_dir, "missing")));
        Assert.True(GameUtility.SafeDeleteDir(Path.Combine(_dir, "missing")));
        Assert.Empty(_host.Log);
    }

    [Fact]
    public void A_failing_safe_operation_logs_its_message_and_answers_false_or_null()
    {
        // Two obstacles are used: a folder where the text file should go, and a file where a
        // parent folder is needed. Neither can be overcome by creating folders or clearing
        // attributes.
        var folder = Path.Combine(_dir, "is-a-folder");
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(_dir, "blocker");
        Write("blocker", "a file where a folder should be");

        Assert.False(GameUtility.SafeWriteAllText(folder, "x"));
        Assert.False(GameUtility.SafeWriteAllBytes(Path.Combine(blocker, "inside.bin"), [1]));
        Assert.False(GameUtility.SafeCopyFile(blocker, Path.Combine(blocker, "copy")));

        // The errors are logged in call order, so the index ties each message to its call. Only
        // the start is compared, since the exception text after "with err = " differs between
        // systems.
        var errors = _host.Errors.ToList();
        Assert.StartsWith("SafeWriteAllText failed! path = " + folder + " with err = ", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("SafeWriteAllBytes failed! path = " + Path.Combine(blocker, "inside.bin") + " with err = ", errors[1], StringComparison.Ordinal);
        Assert.StartsWith("SafeCopyFile failed! formFile = " + blocker + ", toFile = " + Path.Combine(blocker, "copy") + ", with err = ", errors[2], StringComparison.Ordinal);
    }

    [Fact]
    public void SafeCopyFile_replaces_a_read_only_destination_and_SafeRenameFile_moves_over_one()
    {
        var from = Write("from.txt", "new");
        var to = Write("to/to.txt", "old");
        File.SetAttributes(to, FileAttributes.ReadOnly);

        Assert.True(GameUtility.SafeCopyFile(from, to));
        Assert.Equal("new", File.ReadAllText(to));
        Assert.True(File.Exists(from));

        var moved = Path.Combine(_dir, "moved.txt");
        // The destination already exists with other content, so the rename has to replace it. The
        // copy before left the source in place; the rename must remove it.
        Write("moved.txt", "older");
        Assert.True(GameUtility.SafeRenameFile(from, moved));
        Assert.False(File.Exists(from));
        Assert.Equal("new", File.ReadAllText(moved));
    }

    [Fact]
    public void Clearing_and_deleting_folders_takes_read_only_files_with_them()
    {
        // The read-only file sits two levels down, so clearing has to reset attributes through the
        // whole tree. The cleared folder itself must remain, only empty.
        var inner = Write("tree/a/b.txt", "x");
        File.SetAttributes(inner, FileAttributes.ReadOnly);
        var tree = Path.Combine(_dir, "tree");

        Assert.True(GameUtility.SafeClearDir(tree));
        Assert.True(Directory.Exists(tree));
        Assert.Empty(Directory.GetFileSystemEntries(tree));

        // The folder is filled again so that SafeDeleteDir is tried on one that is not empty.
        Write("tree/c.txt", "y");
        Assert.True(GameUtility.SafeDeleteDir(tree));
        Assert.False(Directory.Exists(tree));

        var file = Write("gone.txt", "z");
        File.SetAttributes(file, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeDeleteFile(file));
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// Creates any missing parent folders, overwrites an existing file and returns the full path
    /// for later checks.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Reduces paths to sorted file names, because the order in which a file system lists its
    /// entries is not fixed.
    /// </summary>
    private static string[] Names(string[] files) => files.Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
}
