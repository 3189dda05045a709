using Corvel.Engine;
using Corvel.Engine.UI;
using Corvel.Shell.Tests.Resources;

namespace Corvel.Shell.Tests.Games;

/// <summary>
/// A keno machine as a game scene authors it: the ball faces and the release sound in real bundles listed in
/// the local manifest (read at once through the resources facade), a sound player with three game-sound
/// players on the silent device, "UIRoot" whose first child is the background layer at a given scale, the
/// three path points and the ball parent on that layer, and an inactive 60-unit ball template beside it.
/// </summary>
internal sealed class KenoDraw : IDisposable
{
    public const float BallWidth = 60f;
    public static readonly Color[] Colours = [Color.red, Color.green, Color.blue, Color.yellow, Color.magenta];

    public KenoDraw(float layerScale = 0.5f)
    {
        World = new BundleWorld();
        AudioDevice.Install(Device);
        World.Manifest(("game_keno/atalas", []), ("game_keno/music", []));
        var faces = new BundleWriter("game_keno/atalas");
        for (var face = 6; face <= 10; face++)
        {
            var name = "keno_ball0" + face;
            faces.AddTexture(name, 4, 4, BundleWorld.Pixels(4, 4));
            faces.AddSprite(name, name, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        }

        World.Write("game_keno/atalas", faces);
        var sounds = new BundleWriter("game_keno/music");
        sounds.AddAudio("ballout", WavFile.Mono16(new short[400], 8000));
        World.Write("game_keno/music", sounds);
        AssetBundleMgr.Initialize();

        var sound = new GameObject("Sound").AddComponent<SoundPlayerManager>();
        sound.gameSourceList = Enumerable.Range(0, 3).Select(i => new GameObject("Game" + i).AddComponent<AudioSource>()).ToArray();
        Pool = sound.gameSourceList.Select(s => s!).ToArray();

        Root = new GameObject("UIRoot", typeof(RectTransform));
        Root.AddComponent<Canvas>();
        var layer = Child("Background", Root.transform, Vector3.zero);
        layer.localScale = new Vector3(layerScale, layerScale, 1f);
        var start = Child("Start", layer, new Vector3(500, 300, 0));
        var mid = Child("Bend", layer, new Vector3(500, -200, 0));
        var end = Child("End", layer, new Vector3(300, -300, 0));
        var parent = Child("Balls", layer, Vector3.zero);

        var controllerObject = new GameObject("Keno");
        controllerObject.SetActive(false);
        Controller = controllerObject.AddComponent<BallController>();
        Controller.startPos = start;
        Controller.midPos = mid;
        Controller.endPos = end;
        Controller.ballParent = parent;
        Controller.ballTemplate = Template(Root.transform);
        Controller.colors = [.. Colours];
        Controller.rotateSpeed = 180f;
        controllerObject.SetActive(true);
    }

    public BundleWorld World { get; }

    public SilentAudioDevice Device { get; } = new();

    public AudioSource[] Pool { get; }

    public GameObject Root { get; }

    public BallController Controller { get; }

    public IEnumerable<BallMovement> Balls => Controller.Balls.Select(b => b.GetComponent<BallMovement>()!);

    public void Dispose()
    {
        World.Dispose();
        AudioDevice.Reset();
    }

    private static Transform Child(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    private static GameObject Template(Transform parent)
    {
        var ball = new GameObject("BallTemplate", typeof(RectTransform));
        ball.SetActive(false);
        ball.transform.SetParent(parent, false);
        ((RectTransform)ball.transform).sizeDelta = new Vector2(BallWidth, BallWidth);
        var movement = ball.AddComponent<BallMovement>();
        movement.image = ball.AddComponent<Image>();
        var label = new GameObject("Number", typeof(RectTransform));
        label.transform.SetParent(ball.transform, false);
        ((RectTransform)label.transform).sizeDelta = new Vector2(BallWidth, BallWidth);
        movement.numText = label.AddComponent<Text>();
        movement.numText.alignment = TextAnchor.MiddleCenter;
        movement.numText.fontSize = 28;
        return ball;
    }
}
