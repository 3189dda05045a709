/*
 * Exercises FileTool against real files in a "filetool" folder below the test host's persistent
 * data path. The cases cover storing by relative name, refusing names that lead elsewhere, MD5
 * digests of bytes and files, and the path and folder helpers. Each test gets its own host and
 * disposes of it afterwards.
 */
namespace Corvel.Tests.Update;

/// <summary>The file helpers that store downloads and compute digests, in the save folder.</summary>
[Collection("Engine")]
public sealed class FileToolTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _folder;

    public FileToolTests()
    {
        _folder = Path.Combine(Corvel.Engine.Application.persistentDataPath, "filetool");
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// SaveFile receives the folder with its closing slash, apart from the relative name.
    /// </summary>
    private string Root => _folder + "/";

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SaveFile_creates_missing_folders_and_replaces_a_file_whole()
    {
        // The first text is the longer one, so overwriting in place without cutting the file would
        // leave its tail behind "new".
        FileTool.SaveFile("old and longer"u8.ToArray(), Root, "a/b/c.bundle");
        FileTool.SaveFile("new"u8.ToArray(), Root, "a/b/c.bundle");

        Assert.Equal("new", File.ReadAllText(Path.Combine(_folder, "a/b/c.bundle")));
        // A single entry in the folder also shows that no temporary file stays beside the stored
        // one.
        Assert.Equal(["c.bundle"], Directory.EnumerateFiles(Path.Combine(_folder, "a/b")).Select(Path.GetFileName));
    }

    /// <summary>
    /// Backslashes count as separators and a drive prefix is refused whatever the platform. An
    /// empty segment, as in "a//x.bundle", is refused too, although it doesn't climb out of the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("../x.bundle")]
    [InlineData("a/../../x.bundle")]
    [InlineData("/etc/x.bundle")]
    [InlineData("a\\..\\..\\x.bundle")]
    [InlineData("C:/x.bundle")]
    [InlineData("a//x.bundle")]
    public void SaveFile_refuses_names_that_leave_the_folder(string name)
    {
        var error = Assert.Throws<ArgumentException>(() => FileTool.SaveFile([1, 2, 3], Root, name));

        Assert.Contains(name, error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(_folder)!, "x.bundle"));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Digests_are_the_standard_md5_in_lower_case_hex(string text, string md5)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(text);
        File.WriteAllBytes(Path.Combine(_folder, "f"), bytes);

        Assert.Equal(md5, FileTool.GetMD5Hash(bytes));
        Assert.Equal(md5, FileTool.GetFileMd5(Path.Combine(_folder, "f")));
    }

    [Fact]
    public void A_missing_file_has_an_empty_digest_and_no_size()
    {
        // The digest of a missing file is an empty string, which differs from the digest of an
        // empty file, while asking for its size throws.
        Assert.Equal("", FileTool.GetFileMd5(Path.Combine(_folder, "missing")));
        Assert.Throws<FileNotFoundException>(() => FileTool.GetFileSize(Path.Combine(_folder, "missing")));
    }

    /// <summary>
    /// The result is what lies between the start folder and the file name, without outer slashes:
    /// below "Lua", "Assets/Lua/Game_1/Sub/Main.lua" gives "Game_1/Sub", and a file directly in
    /// "Lua" gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Assets/Lua/Start/Main.lua", "Lua", "Start")]
    [InlineData("Assets/Lua/Main.lua", "Lua", "")]
    [InlineData("Assets/Lua/Game_1/Sub/Main.lua", "Lua", "Game_1/Sub")]
    public void CreateRelativePath_is_the_folder_below_the_start_folder(string fullPath, string start, string relative) =>
        Assert.Equal(relative, FileTool.CreateRelativePath(start, fullPath));

    [Fact]
    public void Folder_walks_list_files_before_sub_folders_and_clearing_keeps_the_folder()
    {
        File.WriteAllText(Path.Combine(_folder, "top.lua"), "");
        Directory.CreateDirectory(Path.Combine(_folder, "sub"));
        File.WriteAllText(Path.Combine(_folder, "sub", "inner.lua"), "");
        File.WriteAllText(Path.Combine(_folder, "sub", "inner.lua.meta"), "");
        var files = new List<string>();

        // The last argument keeps inner.lua.meta out of the list.
        FileTool.CollectionFile(_folder, ".lua", files, "meta");
        Assert.Equal([_folder + "/top.lua", _folder + "/sub/inner.lua"], files);
        // Only the name of the immediate parent comes back, so a bare file name, having no parent,
        // throws.
        Assert.Equal("sub", FileTool.GetFolderName(_folder + "/sub/inner.lua"));
        Assert.Throws<ArgumentException>(() => FileTool.GetFolderName("inner.lua"));

        FileTool.ClearFolder(_folder);
        Assert.True(Directory.Exists(_folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));
    }
}
