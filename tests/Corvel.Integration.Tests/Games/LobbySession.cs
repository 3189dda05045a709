using Corvel.Engine;
using Corvel.Engine.Hosting;

namespace Corvel.Integration.Tests.Games;

/// <summary>
/// One run of the shell on a device folder (save, package and data folders under <see cref="DeviceRoot"/>),
/// paced to the wall clock because its peer is a real server. Several sessions on the same folder stand for
/// the app being started again. Tests that use it belong to the "Engine" collection.
/// </summary>
internal sealed class LobbySession : IDisposable
{
    public const int Channel = 7;

    private readonly TestHost _test;

    public LobbySession(string deviceRoot, string serverUrl)
    {
        DeviceRoot = deviceRoot;
        _test = new TestHost(pacing: true, TestHost.Below(deviceRoot), randomSeed: 11);
        Directory.CreateDirectory(SaveFolder);
        GloablVersionTool.localVersionInfo = null;
        GloablVersionTool.remoteVersionInfo = null;
        Manager = UpdateManager.Instance;
        Manager.remoteUrl = serverUrl;
        Manager.remoteUrls = null;
        Manager.channel = Channel;
        Manager.GameParam = UpdateManager.UpdateFromServer;
        Manager.openLog = true;
    }

    public string DeviceRoot { get; }

    public HeadlessHost Host => _test.Host;

    public UpdateManager Manager { get; }

    public IReadOnlyList<(LogType Type, string Text)> Log => _test.Log;

    public string SaveFolder => Application.persistentDataPath;

    /// <summary>The boot's update: check, then the launch batch when the check asks for one.</summary>
    public void Boot()
    {
        (bool Need, string? Version, EUpdateError Error)? check = null;
        Manager.StartCheckUpdate((need, version, _, error) => check = (need, version, error));
        RunUntil(() => check is not null, 20, "the update check");
        Assert.Equal(EUpdateError.None, check!.Value.Error);
        if (!check.Value.Need)
        {
            return;
        }

        var done = false;
        Manager.StartUpdate(null, () => done = true, error => Assert.Fail("launch batch failed: " + error));
        RunUntil(() => done, 30, "the launch batch");
        Manager.InitGameUpdateSuccess();
        Manager.EnterGame();
    }

    /// <summary>Runs paced frames until <paramref name="condition"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string what) => _test.RunUntil(condition, seconds, what);

    /// <summary>versions.csv as it is in the save folder now; null while there is none.</summary>
    public VersionInfo? SavedManifest() => _test.SavedManifest();

    /// <summary>Fails unless every row of the saved versions.csv has its file in the save folder with the row's size and MD5.</summary>
    public void AssertSavedRowsVerified()
    {
        foreach (var row in SavedManifest()?.infoList ?? [])
        {
            Assert.True(ContentCheck.FileMatches(Path.Combine(SaveFolder, row.path), row), row.path + " is recorded but its file is not the row's");
        }
    }

    public IEnumerable<string> Errors => _test.Errors;

    public void Dispose() => _test.Dispose();
}
