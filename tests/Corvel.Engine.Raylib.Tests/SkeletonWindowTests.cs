using Corvel.Engine.Skeletons;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>
/// A skeleton held halfway through an animation in a real window, checked against the geometry of the
/// frame's draw list: a green body, a blue arm turned 45°, a grey multiply slot and a green additive slot
/// over a red panel.
/// </summary>
[Collection("Engine")]
public sealed class SkeletonWindowTests
{
    private const string Figure = """
        { "format": "corvel-skeleton", "version": 1,
          "bones": [{ "name": "root" }, { "name": "arm", "parent": "root", "x": 40 }],
          "slots": [
            { "name": "body", "bone": "root", "attachment": "body", "color": "#00FF00" },
            { "name": "arm", "bone": "arm", "attachment": "arm", "color": "#0000FF" },
            { "name": "shade", "bone": "root", "attachment": "shade", "color": "#808080", "blend": "multiply" },
            { "name": "glow", "bone": "root", "attachment": "glow", "color": "#00FF00", "blend": "additive" }],
          "skins": [{ "name": "default", "attachments": [
            { "slot": "body", "name": "body", "sprite": "white", "width": 80, "height": 40 },
            { "slot": "arm", "name": "arm", "sprite": "white", "x": 40, "width": 80, "height": 20 },
            { "slot": "shade", "name": "shade", "sprite": "white", "x": -120, "y": 40, "width": 40, "height": 40 },
            { "slot": "glow", "name": "glow", "sprite": "white", "x": -120, "y": -40, "width": 40, "height": 40 }] }],
          "animations": [{ "name": "wave", "timelines": [
            { "bone": "arm", "type": "rotate", "keys": [{ "time": 0 }, { "time": 1, "angle": 90 }] }] }] }
        """;

    [WindowFact]
    public void A_skeleton_mid_animation_covers_the_pixels_of_its_draw_list_and_blends_by_slot()
    {
        using var window = new WindowTestHost(400, 300);
        var canvas = UiBuilder.Canvas();
        UiBuilder.Image(canvas, "panel", 0, 0, 160, 300, Color.red);
        var white = new Texture2D(2, 2) { name = "white" };
        white.SetPixels32([new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255)]);
        white.Apply();
        var sprite = Sprite.Create(white, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var go = new GameObject("figure");
        go.transform.position = new Vector3(220, 150, 0);
        var figure = go.AddComponent<SkeletonAnimation>();
        figure.skeletonData = SkeletonReader.Read(Figure, "figure.skeleton.json", _ => sprite);
        figure.sortingOrder = 1;
        figure.state!.SetAnimation(0, "wave", true).trackTime = 0.5f;
        figure.timeScale = 0f;

        var shot = window.Screenshot();
        var list = DrawList.Current;

        // body, arm and shade share the texture but not the blend mode: three batches, glow the fourth.
        var batches = list.Batches.ToArray().Where(b => b.Source == figure).ToArray();
        Assert.Equal([DrawBlend.Normal, DrawBlend.Multiply, DrawBlend.Additive], batches.Select(b => b.Blend));
        var quads = batches.SelectMany(b => Enumerable.Range(0, b.VertexCount / 4).Select(q => list.Vertices.Slice(b.VertexStart + q * 4, 4).ToArray())).ToArray();
        Assert.Equal(4, quads.Length);

        // The arm's quad, turned 45° about its bone 40 right of the object, is blue at its middle.
        var arm = quads[1];
        var armMiddle = Middle(arm);
        Assert.Equal(new Vector2(220 + 40 + 40 * MathF.Sqrt(0.5f), 150 - 40 * MathF.Sqrt(0.5f)), armMiddle, new Near());
        Assert.True(ScreenshotPixels.Near(new Color32(0, 0, 255, 255), At(shot, armMiddle)), $"arm {At(shot, armMiddle)}");
        // Just outside the turned quad, in a corner of its upright box, lies the background.
        var beside = new Vector2(arm.Max(v => v.position.x) - 3, arm.Max(v => v.position.y) - 3);
        Assert.True(ScreenshotPixels.Near(new Color32(0, 0, 0, 255), At(shot, beside)), $"beside the arm {At(shot, beside)}");
        Assert.True(ScreenshotPixels.Near(new Color32(0, 255, 0, 255), At(shot, Middle(quads[0]) + new Vector2(-30, 0))), "body");
        // Multiply: half-grey over red; additive: green over red.
        Assert.True(ScreenshotPixels.Near(new Color32(128, 0, 0, 255), At(shot, Middle(quads[2]))), $"shade {At(shot, Middle(quads[2]))}");
        Assert.True(ScreenshotPixels.Near(new Color32(255, 255, 0, 255), At(shot, Middle(quads[3]))), $"glow {At(shot, Middle(quads[3]))}");
        Assert.DoesNotContain(window.Log, l => l.Type == LogType.Error);
    }

    private static Vector2 Middle(UIVertex[] quad) => new(quad.Average(v => v.position.x), quad.Average(v => v.position.y));

    private static Color32 At(Texture2D shot, Vector2 p) => shot.At((int)p.x, (int)p.y);

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
