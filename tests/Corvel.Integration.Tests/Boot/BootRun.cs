using Corvel.App.Demo;
using Corvel.Content.Serve;
using System.Net;
using System.Net.Sockets;
using Corvel.Engine;
using Corvel.Engine.EventSystems;
using Corvel.Engine.UI;

namespace Corvel.Integration.Tests.Boot;

/// <summary>
/// One boot on a fresh headless host paced in real time: a copy of a package folder, the content server
/// over the built tree (with an optional fault plan), config.bytes pointed at it (or at the addresses a
/// test gives), and the boot scene.
/// </summary>
public sealed class BootRun : IDisposable
{
    private readonly List<string> _served = new();

    public BootRun(string package, FaultPlan? faults = null, Func<string, string[]>? addresses = null, string gameServer = "127.0.0.1:1")
    {
        Test = new TestHost(pacing: true);
        ForgetEarlierWorlds();
        Input = SimulatedInput.Install();
        BootContent.CopyTree(package, Application.streamingAssetsPath);
        Server = new ContentServer(BootContent.Shared.Server, 0, faults, line =>
        {
            lock (_served)
            {
                _served.Add(line);
            }
        }).Start();
        var urls = addresses?.Invoke(Server.BaseUrl) ?? [Server.BaseUrl];
        DemoConfig.PointAt(Path.Combine(Application.streamingAssetsPath, BuildConfig.configFileName), urls, gameServer, UpdateManager.UpdateFromServer);
    }

    public TestHost Test { get; }

    public SimulatedInput Input { get; }

    public ContentServer Server { get; }

    public GameLaunch Launcher { get; private set; } = null!;

    public UIInitLoading? Loading => Launcher.uiLoading;

    /// <summary>Request lines of the content server ("GET /path 200 bytes").</summary>
    public string[] Served
    {
        get
        {
            lock (_served)
            {
                return _served.ToArray();
            }
        }
    }

    public IEnumerable<string> Lines => Test.Log.ToArray().Select(l => l.Text);

    /// <summary>Builds the boot scene, as the app does once the world is live.</summary>
    public GameLaunch Start(Action<GameLaunch>? configure = null)
    {
        Launcher = BootScene.Build();
        configure?.Invoke(Launcher);
        return Launcher;
    }

    public bool RunUntil(Func<bool> condition, double seconds = 20) => Test.Host.RunUntil(condition, seconds);

    public bool Logged(string line) => Lines.Contains(line);

    /// <summary>The index of the first log line equal to <paramref name="line"/>, or -1.</summary>
    public int IndexOf(string line) => Lines.ToList().IndexOf(line);

    /// <summary>Whether the object is in the scene and shown.</summary>
    public static bool Shown(Component? component) => component != null && component!.gameObject.activeInHierarchy;

    public static bool Shown(GameObject? target) => target != null && target!.activeInHierarchy;

    public static string TextOf(Text? text) => text == null ? "" : text!.text;

    /// <summary>
    /// Drops what the shell keeps in static fields from the worlds of earlier tests (bundles and script
    /// packages a process keeps from its one boot to its end).
    /// </summary>
    public static void ForgetEarlierWorlds()
    {
        AssetBundleMgr.Reset();
        XLuaManager.abDict.Clear();
    }

    /// <summary>Clicks the middle of <paramref name="button"/> with the pointer, as a player would.</summary>
    public void Click(Button button)
    {
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        ((RectTransform)button.transform).GetWorldCorners(corners);
        Input.MoveTo((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        Test.Host.Frame(Test.Host.FrameInterval);
        Input.Press();
        Test.Host.Frame(Test.Host.FrameInterval);
        Input.Release();
        Test.Host.Frame(Test.Host.FrameInterval);
    }

    /// <summary>A loopback address where nothing listens (the port was free a moment ago).</summary>
    public static string DeadAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }

    public void Dispose()
    {
        Server.Dispose();
        Test.Dispose();
    }
}
