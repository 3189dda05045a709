using Corvel.Engine;
using Corvel.Engine.UI;
using Corvel.Shell.Tests.Resources;

namespace Corvel.Shell.Tests.Games;

/// <summary>
/// A keno machine as a game scene authors it: the ball faces and the release sound in real bundles, a sound
/// player with three game-sound players, "UIRoot" whose first child is the background layer at a given
/// scale, the three path points and the ball parent on that layer, and an inactive 60-unit ball template
/// beside it. The headless fixture lists the bundles in the local manifest, so the facade reads them at once.
/// </summary>
internal sealed class KenoDraw : IDisposable
{
    public const float BallWidth = 60f;
    public const string FacesBundle = "game_keno/atalas", SoundBundle = "game_keno/music";
    public static readonly Color[] Colours = [Color.red, Color.green, Color.blue, Color.yellow, Color.magenta];

    public KenoDraw(float layerScale = 0.5f)
    {
        World = new BundleWorld();
        AudioDevice.Install(Device);
        StoreBundles();
        Controller = Machine(layerScale, out var pool);
        Pool = pool;
    }

    public BundleWorld World { get; }

    public SilentAudioDevice Device { get; } = new();

    public AudioSource[] Pool { get; }

    public BallController Controller { get; }

    public IEnumerable<BallMovement> Balls => Controller.Balls.Select(b => b.GetComponent<BallMovement>()!);

    /// <summary>Stores the two keno bundles in the current world's save folder, listed, and reads the bundle manifest.</summary>
    public static void StoreBundles()
    {
        BundleWorld.WriteManifest((FacesBundle, []), (SoundBundle, []));
        BundleWorld.Store(FacesBundle, Faces());
        BundleWorld.Store(SoundBundle, Sounds());
        AssetBundleMgr.Initialize();
    }

    /// <summary>The five ball faces: discs of five base colours, light in the middle for the number.</summary>
    private static BundleWriter Faces()
    {
        Color32[] tints = [new(240, 140, 40, 255), new(150, 70, 200, 255), new(40, 170, 170, 255), new(220, 60, 110, 255), new(90, 160, 60, 255)];
        var faces = new BundleWriter(FacesBundle);
        for (var face = 6; face <= 10; face++)
        {
            var name = "keno_ball0" + face;
            faces.AddTexture(name, 32, 32, Disc(tints[face - 6], 32));
            faces.AddSprite(name, name, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        }

        return faces;
    }

    private static BundleWriter Sounds()
    {
        var sounds = new BundleWriter(SoundBundle);
        sounds.AddAudio("ballout", WavFile.Mono16(new short[400], 8000));
        return sounds;
    }

    /// <summary>Builds the machine's scene objects and its controller (which asks the facade for its faces at once).</summary>
    public static BallController Machine(float layerScale, out AudioSource[] pool)
    {
        var sound = new GameObject("Sound").AddComponent<SoundPlayerManager>();
        sound.gameSourceList = Enumerable.Range(0, 3).Select(i => new GameObject("Game" + i).AddComponent<AudioSource>()).ToArray();
        pool = sound.gameSourceList.Select(s => s!).ToArray();

        var root = new GameObject("UIRoot", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var layer = Child("Background", root.transform, Vector3.zero);
        layer.localScale = new Vector3(layerScale, layerScale, 1f);
        var start = Child("Start", layer, new Vector3(250, 300, 0));
        var mid = Child("Bend", layer, new Vector3(250, -200, 0));
        var end = Child("End", layer, new Vector3(200, -280, 0));
        var parent = Child("Balls", layer, Vector3.zero);

        var controllerObject = new GameObject("Keno");
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<BallController>();
        controller.startPos = start;
        controller.midPos = mid;
        controller.endPos = end;
        controller.ballParent = parent;
        controller.ballTemplate = Template(root.transform);
        controller.colors = [.. Colours];
        controller.rotateSpeed = 180f;
        controllerObject.SetActive(true);
        return controller;
    }

    public void Dispose()
    {
        World.Dispose();
        AudioDevice.Reset();
    }

    private static byte[] Disc(Color32 tint, int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - size / 2f + 0.5f) * (x - size / 2f + 0.5f) + (y - size / 2f + 0.5f) * (y - size / 2f + 0.5f)) / (size / 2f);
                var c = d < 0.6f ? new Color32(255, 255, 255, 255) : tint;
                var i = (y * size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.r, c.g, c.b, (byte)(d < 1f ? 255 : 0));
            }
        }

        return pixels;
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
        movement.numText.fontSize = 24;
        return ball;
    }
}
