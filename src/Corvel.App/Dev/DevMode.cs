using Corvel.App.Demo;
using Corvel.Content.Build;
using Corvel.Engine;
using static Corvel.Engine.Object;

namespace Corvel.App.Dev;

/// <summary>
/// The development mode (--dev DIR): the app boots straight from a content source folder. The boot runs in
/// simulation mode (no update, no copy); the bundles are built in memory and written to a load root of the
/// source's own, the scripts are read from its lua/ folder, and <see cref="DevWatcher"/> restarts the scripts
/// when the folder changes. A source that does not build shows <see cref="DevErrorPanel"/>.
/// </summary>
public sealed class DevMode : IDisposable
{
    private DevMode(DevContent content, string saveFolder)
    {
        Content = content;
        SaveFolder = saveFolder;
    }

    public DevContent Content { get; }

    public string SaveFolder { get; }

    public DevWatcher? Watcher { get; private set; }

    /// <summary>
    /// Folders for <paramref name="source"/>: a save folder and a load root of its own among the demo's
    /// folders of that source, unless the command line names the save folder.
    /// </summary>
    public static DevMode Prepare(string source, string? saveFolder, DemoFolders folders)
    {
        var own = folders.For(source);
        return new DevMode(new DevContent(source, Path.Combine(own.Root, "dev-content")), saveFolder ?? Path.Combine(own.Root, "dev-save"));
    }

    /// <summary>
    /// In the live world: the first build (a failure shows the panel, the boot goes on), simulation mode with
    /// the load root and the script folder, the boot scene, and the watcher.
    /// </summary>
    public GameLaunch Start()
    {
        var panel = DevErrorPanel.Create();
        var builtFrom = SourceSnapshot.Take(Content.Source);
        AssetBundleMgr.SimulateAssetBundleInEditor = true;
        AssetBundleMgr.LoadABPath = Content.LoadRoot;
        SimulatedScripts.Folder = Content.ScriptFolder;
        Directory.CreateDirectory(Content.LoadRoot);
        Debug.Log("dev: running " + Content.Source + " (bundles in " + Content.LoadRoot + ", scripts from " + Content.ScriptFolder + ")");
        try
        {
            Content.Build();
        }
        catch (ContentBuildException e)
        {
            panel.Show(DevError.From(e, Content.Source));
            Debug.LogError("dev: " + panel.Text);
        }

        var launcher = BootScene.Build();
        var watcher = new GameObject(nameof(DevWatcher));
        DontDestroyOnLoad(watcher);
        Watcher = watcher.AddComponent<DevWatcher>();
        Watcher.Watch(Content, launcher, panel, builtFrom);
        return launcher;
    }

    /// <summary>The process-wide switches go back, so a later boot in the same process runs normally.</summary>
    public void Dispose()
    {
        AssetBundleMgr.SimulateAssetBundleInEditor = false;
        SimulatedScripts.Folder = null;
    }
}
