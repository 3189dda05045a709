using Corvel.App.Demo;
using Corvel.App.Dev;
using Corvel.Engine;

namespace Corvel.App;

/// <summary>
/// What the app boots into. Prepared before the host exists (the demo may decide the folders), started
/// once the engine world is live (builds the boot scene), disposed after the last frame.
/// </summary>
public sealed class AppBoot : IDisposable
{
    private readonly DemoMode? _demo;

    private AppBoot(AppOptions options, DemoMode? demo, DevMode? dev = null)
    {
        Options = options;
        _demo = demo;
        Dev = dev;
    }

    /// <summary>The development mode, with --dev.</summary>
    public DevMode? Dev { get; }

    /// <summary>The options the host is created with.</summary>
    public AppOptions Options { get; }

    /// <summary>The launcher of the boot scene, once started.</summary>
    public BootLauncher? Launcher { get; private set; }

    /// <summary>
    /// Decides the folders: --dev runs a source folder directly; otherwise, without --no-demo and without a
    /// package folder of the user's, the demo builds and serves the sample content (or the --content source)
    /// and its package folder is used.
    /// </summary>
    public static AppBoot Prepare(AppOptions options) => Prepare(options, DemoFolders.ForUser());

    /// <summary>As <see cref="Prepare(AppOptions)"/> with the demo's things kept in <paramref name="demoFolders"/>.</summary>
    public static AppBoot Prepare(AppOptions options, DemoFolders demoFolders)
    {
        if (options.DevSource is { } source)
        {
            var dev = DevMode.Prepare(source, options.SaveFolder, demoFolders);
            return new AppBoot(options with { SaveFolder = dev.SaveFolder }, null, dev);
        }

        if (options.NoDemo || options.PackageFolder is not null)
        {
            return new AppBoot(options, null);
        }

        var demo = DemoMode.Start(options, demoFolders);
        return demo is null
            ? new AppBoot(options, null)
            : new AppBoot(options with { PackageFolder = demo.PackageFolder, SaveFolder = demo.SaveFolder }, demo);
    }

    /// <summary>Builds the boot scene of the chosen launcher in the live world and hands it the page address, if any.</summary>
    public void Start()
    {
        if (Options.StartModule is { } module)
        {
            XLuaManager.Instance.startModule = module;
        }

        LocalContent.VerifyEveryFile = Options.VerifyContent;
        _demo?.PointPushAtEndpoint();

        Launcher = Dev is not null ? Dev.Start() : Options.Launcher == "package" ? BootScene.BuildPackageMode() : BootScene.Build();
        if (Options.Url is { } url)
        {
            var manager = WebGLManager.Instance;
            if (manager.receiver == null)
            {
                manager.receiver = manager.gameObject.AddComponent<WebGLReceiver>();
            }

            manager.receiver!.OnUrlCallback(url);
        }

        if (Launcher == null)
        {
            Debug.LogError("boot: the boot scene could not be built");
        }
    }

    public void Dispose()
    {
        _demo?.Dispose();
        Dev?.Dispose();
    }
}
