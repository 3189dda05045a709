using Corvel.Content.Serve;
using Corvel.Engine;

namespace Corvel.App.Demo;

/// <summary>
/// The demo: the sample content built into a folder of the user's when missing or stale, served by an
/// embedded content server, the demo game server, both on free loopback ports, and a package folder whose
/// config.bytes points at them. Stopped with the app.
/// </summary>
public sealed class DemoMode : IDisposable
{
    private const string PushGreeting = "Welcome back! Today's bonus wheel is ready.";

    private readonly ContentServer _content;
    private readonly Corvel.GameServer.GameServer _game;
    private readonly Corvel.GameServer.PushEndpoint _push;

    private DemoMode(ContentServer content, Corvel.GameServer.GameServer game, Corvel.GameServer.PushEndpoint push, string packageFolder, string saveFolder)
    {
        _content = content;
        _game = game;
        _push = push;
        PackageFolder = packageFolder;
        SaveFolder = saveFolder;
    }

    public string PackageFolder { get; }

    public string SaveFolder { get; }

    public string ContentServerUrl => _content.BaseUrl;

    public int GameServerPort => _game.TcpPort;

    /// <summary>The game server's push endpoint; it greets every client with one message.</summary>
    public Uri PushEndpoint => _push.Uri;

    /// <summary>
    /// Prepares the demo for <paramref name="options"/>, or returns null (logged) when the sample content
    /// cannot be found or built; the app then runs with the folders it was given.
    /// </summary>
    public static DemoMode? Start(AppOptions options, DemoFolders folders)
    {
        var source = options.ContentSource ?? DemoContent.FindSource();
        if (options.ContentSource is not null)
        {
            folders = folders.For(options.ContentSource);
        }

        if (source is null)
        {
            Debug.LogWarning("demo: no " + DemoContent.SourceFolder + " found above " + Environment.CurrentDirectory + "; running without the demo servers");
            return null;
        }

        try
        {
            DemoContent.EnsureBuilt(source, folders);
        }
        catch (Exception exception) when (exception is Corvel.Content.Build.ContentBuildException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("demo: the content " + source + " cannot be built: " + exception.Message);
            return null;
        }

        Corvel.GameServer.GameServer game;
        try
        {
            game = new Corvel.GameServer.GameServer(new Corvel.GameServer.GameServerOptions { IPv6 = false, AccountsFile = folders.Accounts });
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("demo: the game server's accounts cannot be opened: " + exception.Message);
            return null;
        }

        var content = new ContentServer(folders.Server, port: 0, log: _ => { }).Start();
        Corvel.GameServer.PushEndpoint push;
        try
        {
            game.Start();
            push = new Corvel.GameServer.PushEndpoint { Greeting = PushGreeting }.Start();
        }
        catch (System.Net.Sockets.SocketException exception)
        {
            content.Dispose();
            game.Dispose();
            Debug.LogError("demo: the game server cannot listen: " + exception.Message);
            return null;
        }

        var demo = new DemoMode(content, game, push, folders.Package, options.SaveFolder ?? folders.Save);
        var gameParam = options.Launcher == "package" ? DemoConfig.PackageMode : UpdateManager.UpdateFromServer;
        var gameServer = "127.0.0.1:" + game.TcpPort;
        foreach (var config in new[] { demo.PackageFolder, demo.SaveFolder }.Select(folder => Path.Combine(folder, BuildConfig.configFileName)))
        {
            DemoConfig.PointAt(config, [demo.ContentServerUrl], gameServer, gameParam);
        }

        Debug.Log("demo: content server " + demo.ContentServerUrl + ", game server " + gameServer + ", push " + demo.PushEndpoint + ", package " + demo.PackageFolder + ", save " + demo.SaveFolder);
        return demo;
    }

    /// <summary>Once the settings are loaded: points the push messages at the demo's endpoint.</summary>
    public void PointPushAtEndpoint() => PlayerPrefs.SetString(PushEndpointSetting.SettingsKey, PushEndpoint.ToString());

    public void Dispose()
    {
        _content.Dispose();
        _push.Dispose();
        _game.Dispose();
    }
}
