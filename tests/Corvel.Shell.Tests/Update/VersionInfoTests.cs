/*
 * Pins down how a version manifest is parsed, written, compared and updated, using small manifests
 * held in memory or in a temporary folder. Parsing tests feed raw CSV text to Parse; the
 * comparison tests build a local and a remote manifest with the Manifest helper and check which
 * paths are queued and what the size total becomes. Refusals show up as log lines, which the
 * constructor starts collecting into _log and Dispose stops. The size passed by ref is a running
 * total, so its starting value is part of what some tests check.
 */
using System.Text;
using Corvel.Engine;

namespace Corvel.Tests.Update;

/// <summary>
/// xUnit runs tests of one collection one after another. The log event is static, so a test running
/// alongside could put its lines into this one's _log.
/// </summary>
[Collection("Engine")]
public sealed class VersionInfoTests : IDisposable
{
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// xUnit creates a new instance for each test case, so folder and log start empty every time.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("corvel-manifest-").FullName;
    private readonly List<(string Text, LogType Type)> _log = [];

    public VersionInfoTests()
    {
        Debug.LogMessageReceived += Capture;
    }

    public void Dispose()
    {
        // The static event would otherwise hold on to this instance and keep filling its log
        // during later tests.
        Debug.LogMessageReceived -= Capture;
        Directory.Delete(_folder, recursive: true);
    }

    private void Capture(string text, string stack, LogType type) => _log.Add((text, type));

    /// <summary>
    /// Gives each row the manifest's own version; a test that needs a different one sets it on the
    /// row afterwards.
    /// </summary>
    private static VersionInfo Manifest(string version, params (string Path, string Md5, ulong Size)[] rows)
    {
        var manifest = new VersionInfo { version = version };
        foreach (var (path, md5, size) in rows)
        {
            manifest.AddFileInfo(new VersionFileInfo(path, md5, size, version));
        }

        return manifest;
    }

    /// <summary>
    /// Turns a null queue into an empty array, so a test that must tell null from empty checks the
    /// queue itself.
    /// </summary>
    private static string[] Paths(Queue<VersionFileInfo>? queue) => queue?.Select(row => row.path).ToArray() ?? [];

    [Fact]
    public void Three_field_rows_take_the_manifest_version_locally_and_empty_remotely()
    {
        // The first row names its own version, 1.0.5, which both reads keep. The second has three
        // fields, so its version becomes 1.0.7 from the first line when local and stays empty when
        // remote. The leading byte order mark must not end up in the version.
        const string text = "\uFEFF1.0.7\nlobby/ui_main," + Md5A + ",20480,1.0.5\nlobby/bg," + Md5B + ",7\n";

        var local = VersionInfo.Parse(text, isLocal: true, "local")!;
        var remote = VersionInfo.Parse(text, isLocal: false, "remote")!;

        Assert.Equal("1.0.7", local.version);
        Assert.Equal(["lobby/ui_main 0123456789abcdef0123456789abcdef 20480 1.0.5", "lobby/bg fedcba9876543210fedcba9876543210 7 1.0.7"],
            local.infoList.Select(row => row.ToString()));
        Assert.Equal("1.0.5", remote.infoList[0].version);
        Assert.Equal("", remote.infoList[1].version);
    }

    /// <summary>
    /// The third case does have a row, but its first line is blank, and that alone makes the result
    /// null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")]
    [InlineData("\n1.0.7\na,b,1\n")]
    public void Empty_manifest_is_no_manifest_and_is_logged(string text)
    {
        Assert.Null(VersionInfo.Parse(text, isLocal: true, "save/versions.csv"));
        Assert.Contains(("VersionFile - incorrect format. save/versions.csv", LogType.Error), _log);
    }

    [Theory]
    [InlineData("1.0\na,b\n", "needs path, md5 and size")]
    [InlineData("1.0\na,b,-1,1.0\n", "'-1'")]
    [InlineData("1.0\na,b,+5,1.0\n", "'+5'")]
    [InlineData("1.0\na,b,1 000,1.0\n", "'1 000'")]
    [InlineData("1.0\na,b,4294967296,1.0\n", "'4294967296'")]
    [InlineData("1.0\na,b,,1.0\n", "''")]
    public void Broken_rows_fail_the_whole_read_with_the_line(string text, string detail)
    {
        var error = Assert.Throws<FormatException>(() => VersionInfo.Parse(text, isLocal: false, "remote"));

        Assert.Contains("remote, line 2", error.Message);
        Assert.Contains(detail, error.Message);
    }

    [Fact]
    public void Largest_unsigned_32_bit_size_is_accepted()
    {
        // 2^32 - 1, one below the value refused among the broken rows.
        var manifest = VersionInfo.Parse("1.0\na,b,4294967295,1.0\n", isLocal: false, "remote")!;

        Assert.Equal(4294967295UL, manifest.infoList[0].size);
    }

    [Fact]
    public void Rows_whose_path_leaves_the_content_folder_are_refused_and_logged()
    {
        const string text = "1.0\n../../.bashrc,x,1,1.0\nlobby/ok,y,2,1.0\n/etc/passwd,z,3,1.0\n\"lobby\\..\\..\\x\",w,4,1.0\n";

        var manifest = VersionInfo.Parse(text, isLocal: false, "remote")!;

        Assert.Equal(["lobby/ok"], manifest.infoList.Select(row => row.path));
        Assert.Equal(3, _log.Count(entry => entry.Type == LogType.Error && entry.Text.StartsWith("VersionFile - row refused")));
        Assert.Contains(_log, entry => entry.Text.Contains("\"../../.bashrc\" (remote, line 2)"));
    }

    [Fact]
    public void Written_file_has_a_byte_order_mark_quoting_and_reads_back_equal()
    {
        var manifest = Manifest("", ("lobby/ui,main", Md5A, 20480), ("say \"hi\".txt", "", 0));
        manifest.infoList[1].version = "1.0.5";
        var file = Path.Combine(_folder, "versions.csv");

        manifest.WriteFile(file);

        var bytes = File.ReadAllBytes(file);
        // Checked on raw bytes because File.ReadAllText strips the mark.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // Empty values are written as a pair of quotes. For the version this matters: a blank
        // first line would read back as no manifest at all.
        Assert.Equal("\"\"\n\"lobby/ui,main\"," + Md5A + ",20480,\"\"\n\"say \"\"hi\"\".txt\",\"\",0,1.0.5\n", Encoding.UTF8.GetString(bytes[3..]));
        var read = VersionInfo.Parse(File.ReadAllText(file), isLocal: false, file)!;
        Assert.Equal("", read.version);
        Assert.Equal(manifest.infoList.Select(row => row.ToString()), read.infoList.Select(row => row.ToString()));
    }

    [Fact]
    public void Rewriting_replaces_the_file_without_leaving_temporary_files()
    {
        var file = Path.Combine(_folder, "versions.csv");
        // Longer than the new content, so a write over the old bytes without truncation would
        // leave a visible tail.
        File.WriteAllText(file, "old content that is much longer than the new manifest\n");

        Manifest("2.0", ("a", Md5A, 1)).WriteFile(file);

        Assert.Equal(["versions.csv"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal("2.0\na," + Md5A + ",1,2.0\n", File.ReadAllText(file));
    }

    [Fact]
    public void Diff_leaves_out_per_game_files_by_lower_cased_prefix_and_looks_up_exact_paths()
    {
        var local = Manifest("1.0", ("game_slot1/a.bundle", Md5A, 1), ("lobby/ui", Md5A, 2));
        var remote = Manifest("1.1",
            ("Game_Slot1/a.bundle", Md5B, 10),
            ("LuaBytes/Game_Slot1.bytes", Md5B, 11),
            ("lobby/prefabs/spine_lobby_x", Md5B, 12),
            ("Lobby/Prefabs/Spine_Logo2", Md5B, 13),
            ("logo_a.png", Md5B, 14),
            ("lobby/ui", Md5B, 20),
            ("lobby/new", Md5B, 30));
        // Starts above zero to show that Diff adds to the total: 5 + 20 + 30 = 55.
        ulong size = 5;

        Assert.Equal(["lobby/ui", "lobby/new"], Paths(local.Diff(remote, false, ref size)));
        Assert.Equal(55UL, size);

        size = 0;
        // With true the prefix filter is off, and all seven rows are queued in the target's order,
        // just as DiffAll does.
        Assert.Equal(remote.infoList.Select(row => row.path), Paths(local.Diff(remote, true, ref size)));
        Assert.Equal(Paths(local.DiffAll(remote, ref size)), remote.infoList.Select(row => row.path));
        Assert.Null(local.GetVersionFileInfo("Game_Slot1/a.bundle"));
        Assert.NotNull(local.GetVersionFileInfo("game_slot1/a.bundle"));
    }

    [Fact]
    public void DiffGame_takes_the_game_folder_and_scripts_named_after_the_game()
    {
        // An empty local manifest makes every remote row count as new, leaving only the name
        // filter to decide.
        var local = new VersionInfo();
        var remote = Manifest("1.1",
            ("game_slot1/x", Md5A, 1),
            ("luabytes/game_slot1.bytes", Md5A, 2),
            ("luabytes/game_slot10/y", Md5A, 4),
            ("game_slot10/x", Md5A, 8),
            ("lobby/ui", Md5A, 16));
        ulong size = 0;

        Assert.Equal(["game_slot1/x", "luabytes/game_slot1.bytes", "luabytes/game_slot10/y"], Paths(local.DiffGame(remote, "game_slot1", ref size)));
        // The sizes are powers of two, so the sum identifies the rows: 1 + 2 + 4. The folder must
        // match up to its slash, which leaves out game_slot10/x, while scripts match by prefix
        // alone, which lets in luabytes/game_slot10/y.
        Assert.Equal(7UL, size);
    }

    /// <summary>
    /// Only the md5 decides: sizes 1 and 999 still count as the same file. A row found only locally
    /// is not queued, and the total stays at 42.
    /// </summary>
    [Fact]
    public void Same_md5_is_not_queued_whatever_the_size_and_nothing_queued_is_null()
    {
        var local = Manifest("1.0", ("a", Md5A, 1), ("only-local", Md5A, 1));
        var remote = Manifest("1.1", ("a", Md5A, 999));
        ulong size = 42;

        Assert.Null(local.Diff(remote, false, ref size));
        Assert.Null(local.DiffAll(remote, ref size));
        Assert.Null(local.DiffGame(remote, "a", ref size));
        Assert.Equal(42UL, size);
    }

    [Fact]
    public void Duplicate_target_rows_queue_once_at_the_first_place_with_the_last_values()
    {
        var local = new VersionInfo();
        var remote = Manifest("1.1", ("a", Md5A, 1), ("b", Md5A, 2), ("a", Md5B, 3));
        ulong size = 0;

        var queue = local.Diff(remote, false, ref size)!;

        Assert.Equal(["a 3", "b 2"], queue.Select(row => $"{row.path} {row.size}"));
        // The replaced first row for a no longer counts: 3 + 2, not 1 + 2 + 3.
        Assert.Equal(5UL, size);
    }

    [Fact]
    public void Recording_a_fetched_file_keeps_the_rows_version_or_adds_the_new_row()
    {
        var local = VersionInfo.Parse("1.0\na," + Md5A + ",1,0.9\n", isLocal: true, "local")!;

        // The row takes the new md5 and size but keeps 0.9; the unknown b is added with its own
        // 1.1.
        local.UpdateVersionFileInfo(new VersionFileInfo("a", Md5B, 2, "1.1"));
        local.UpdateVersionFileInfo(new VersionFileInfo("b", Md5B, 3, "1.1"));

        Assert.Equal(["a " + Md5B + " 2 0.9", "b " + Md5B + " 3 1.1"], local.infoList.Select(row => row.ToString()));
        // The added row can be looked up at once, with no CreateDict call, unlike one added
        // through AddFileInfo.
        Assert.Same(local.infoList[1], local.GetVersionFileInfo("b"));
    }

    [Fact]
    public void UpdateVersion_keeps_the_local_version_of_unchanged_files()
    {
        var local = Manifest("1.0", ("same", Md5A, 1), ("changed", Md5A, 1));
        var target = Manifest("1.1", ("same", Md5A, 1), ("changed", Md5B, 1), ("new", Md5B, 1));
        // Blanked so that the versions checked below can only have come from UpdateVersion, which
        // fills in the target itself and returns it.
        foreach (var row in target.infoList)
        {
            row.version = "";
        }

        Assert.Same(target, local.UpdateVersion(target));
        Assert.Equal(["1.0", "1.1", "1.1"], target.infoList.Select(row => row.version));
    }

    [Fact]
    public void Index_is_stale_after_AddFileInfo_until_rebuilt()
    {
        var manifest = Manifest("1.0", ("a", Md5A, 1));
        Assert.NotNull(manifest.GetVersionFileInfo("a"));

        // The lookup above already works from an index without a, b pair: b joins the list only,
        // and stays unfound until CreateDict runs.
        manifest.AddFileInfo(new VersionFileInfo("b", Md5A, 1, "1.0"));
        Assert.Null(manifest.GetVersionFileInfo("b"));

        manifest.CreateDict();
        Assert.NotNull(manifest.GetVersionFileInfo("b"));
    }
}
