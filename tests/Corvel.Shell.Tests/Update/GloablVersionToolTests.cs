/*
 * Covers GloablVersionTool, which keeps the local and remote manifests in static fields, along
 * with the path and platform names of PathUtil. The tests write versions.csv to the save folder or
 * pass manifest text in directly, then check the fields, the computed download lists and the
 * rewritten file. Every log line is captured from the engine's Debug event, since some results are
 * visible only there.
 */
using System.Text;
using Corvel.Engine;

namespace Corvel.Tests.Update;

/// <summary>
/// The manifests and the log event are static, so these tests must not overlap with others that use
/// them; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class GloablVersionToolTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly List<string> _log = [];

    public GloablVersionToolTests()
    {
        // Static fields outlive a test, so both manifests are cleared before each one.
        GloablVersionTool.localVersionInfo = null;
        GloablVersionTool.remoteVersionInfo = null;
        Debug.LogMessageReceived += Capture;
    }

    public void Dispose()
    {
        // The event is static too: a handler left attached would keep this instance alive and go
        // on collecting other tests' lines.
        Debug.LogMessageReceived -= Capture;
        _test.Dispose();
    }

    private void Capture(string text, string stack, LogType type) => _log.Add(text);

    private string Save(string name) => Path.Combine(Application.persistentDataPath, name);

    [Fact]
    public void NeedCopy_reports_the_first_missing_marker_in_order()
    {
        // Each call stops at the first missing file and logs only that one. Adding the files one
        // by one therefore gives three lines for three calls, and the fourth call logs nothing.
        Assert.True(GloablVersionTool.NeedCopy());
        File.WriteAllText(Save("startBg.png"), "");
        Assert.True(GloablVersionTool.NeedCopy());
        File.WriteAllText(Save("config.bytes"), "");
        Assert.True(GloablVersionTool.NeedCopy());
        File.WriteAllText(Save("versions.csv"), "");
        Assert.False(GloablVersionTool.NeedCopy());

        Assert.Equal(["startBg.png不存在，需要拷贝", "config.bytes不存在，需要拷贝", "versions.csv不存在，需要拷贝"], _log);
    }

    [Fact]
    public void Local_manifest_is_read_updated_and_rewritten_in_the_save_folder()
    {
        // The input has a byte order mark, CR LF line ends and a row without a version column. The
        // file written back keeps the mark, uses plain line feeds and gives that row the
        // manifest's own version, 1.0.
        File.WriteAllText(Save("versions.csv"), "1.0\r\nlobby/ui,aaa,10\r\n", new UTF8Encoding(true));

        var local = GloablVersionTool.ReadLocalVersion(Application.persistentDataPath)!;
        GloablVersionTool.UpdateLocalVersion(new VersionFileInfo("lobby/ui", "bbb", 11, "1.1"));
        GloablVersionTool.UpdateLocalVersion(new VersionFileInfo("lobby/new", "ccc", 12, "1.1"));

        Assert.Same(local, GloablVersionTool.localVersionInfo);
        // Updating a known row changes its digest and size but not its version: lobby/ui becomes
        // bbb,11 and stays at 1.0, although 1.1 was passed. A new row is appended with the version
        // it brings, and the header stays 1.0.
        Assert.Equal("\uFEFF1.0\nlobby/ui,bbb,11,1.0\nlobby/new,ccc,12,1.1\n", Encoding.UTF8.GetString(File.ReadAllBytes(Save("versions.csv"))));
    }

    [Fact]
    public void Broken_local_manifest_throws_and_keeps_the_previous_one()
    {
        var previous = new VersionInfo { version = "0.9" };
        GloablVersionTool.localVersionInfo = previous;
        // The row lacks its size column, so parsing throws before the static field is replaced.
        File.WriteAllText(Save("versions.csv"), "1.0\nlobby/ui,aaa\n");

        Assert.Throws<FormatException>(() => GloablVersionTool.ReadLocalVersion(Application.persistentDataPath));
        Assert.Same(previous, GloablVersionTool.localVersionInfo);
    }

    [Fact]
    public void Remote_manifest_is_stored_logged_and_compared_with_the_local_one()
    {
        GloablVersionTool.localVersionInfo = VersionInfo.Parse("1.0\nlobby/ui,aaa,10\n", isLocal: true, "local");
        ulong size = 0;

        var remote = GloablVersionTool.ToRemoteVersionInfo("1.1\nlobby/ui,bbb,20\ngame_slot1/a,ccc,30\n")!;

        Assert.Same(remote, GloablVersionTool.remoteVersionInfo);
        Assert.Contains("remoteVersion = 1.1", _log);
        // The general list leaves out game_slot1/a, although the local manifest lacks it; that row
        // is returned only when its game is asked for.
        Assert.Equal(["lobby/ui"], GloablVersionTool.GetNeedDownLoad(ref size)!.Select(row => row.path));
        Assert.Equal(["game_slot1/a"], GloablVersionTool.GetGameNeedDownLoad("game_slot1", ref size)!.Select(row => row.path));
        Assert.Equal(2, GloablVersionTool.GetNeedDownLoadWebgl(ref size)!.Count);
        // Each call adds to the size passed by reference instead of resetting it: 20 for lobby/ui,
        // 30 for the game row, then 50 for both rows together.
        Assert.Equal(100UL, size);
        Assert.Equal(30UL, GloablVersionTool.GetRemoreVersionFileInfo("game_slot1/a")!.size);
        Assert.Null(GloablVersionTool.GetRemoreVersionFileInfo("missing"));
    }

    [Fact]
    public void Package_manifest_arrival_reaches_the_waiting_callback_and_a_failure_does_not()
    {
        VersionInfo? received = null;
        var calls = 0;
        GloablVersionTool.callBack = manifest =>
        {
            received = manifest;
            calls++;
        };

        // The failure comes first, while the callback is still waiting. One call in total shows
        // that the failure didn't invoke it and the later success did.
        GloablVersionTool.OnReadWebglVersionInfoFail(1, "not found");
        GloablVersionTool.OnReadWebglVersionInfoSuccess(2, "2.0\na,b,1\n");

        Assert.Equal(1, calls);
        Assert.Same(GloablVersionTool.remoteVersionInfo, received);
        // A remote row without a version column keeps an empty version; it doesn't take the
        // manifest's 2.0.
        Assert.Equal("", received!.infoList[0].version);
        Assert.Contains("OnReadWebglVersionInfoFail", _log);
    }

    [Fact]
    public void Game_check_without_a_remote_manifest_is_null()
    {
        GloablVersionTool.localVersionInfo = new VersionInfo();
        ulong size = 3;

        Assert.Null(GloablVersionTool.GetGameNeedDownLoad("game_slot1", ref size));
        // A null result leaves the caller's running size as it was.
        Assert.Equal(3UL, size);
    }

    [Fact]
    public void Paths_and_platform_names()
    {
        Assert.Equal(Application.persistentDataPath + "/", PathUtil.SavePath);
        Assert.Equal(PathUtil.SavePath, PathUtil.LoadPath);
        Assert.Equal("StandaloneLinux64", PathUtil.GetPlatformName());
        Assert.Equal("StandaloneLinux64", PathUtil.GetAssetBundlesFolderName());
        // The two names differ on Windows: StandaloneWindows64 is the platform name and Windows
        // the bundle folder, while on Linux both are the same.
        Assert.Equal("StandaloneWindows64", PathUtil.GetPlatformName(RuntimePlatform.WindowsPlayer));
        Assert.Equal("Windows", PathUtil.GetAssetBundlesFolderName(RuntimePlatform.WindowsPlayer));
        Assert.Equal("Android", PathUtil.GetAssetBundlesFolderName(RuntimePlatform.Android));
        Assert.Equal("iOS", PathUtil.GetPlatformName(RuntimePlatform.IPhonePlayer));
        Assert.Equal("WebGL", PathUtil.GetPlatformName(RuntimePlatform.WebGLPlayer));
        Assert.Equal("OSX", PathUtil.GetPlatformName(RuntimePlatform.OSXPlayer));
    }

    [Fact]
    public void Time_stamp_is_whole_unix_seconds()
    {
        // The clock is read on both sides of the call, so the range still holds when a second
        // ticks over in between.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var stamp = GloablVersionTool.GetTimeRandom();

        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }
}
