/*
 * Checks what skeleton components hand to the draw list: batches, vertices, clipping, colours and
 * pointer hits. The constructor packs textures, sprites, two skeletons and a UI template into an
 * in-memory bundle, and the tests load from it as a game would. A test sets up its objects,
 * advances the host and then reads DrawList.Current, which holds the result of the last frame.
 * That list, Time and Screen are static, so the shared Engine collection keeps these tests from
 * overlapping with others in it.
 */
using Corvel.Engine.Skeletons;
using Corvel.Engine.Tests.UI;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.Skeletons;

[Collection("Engine")]
public sealed class SkeletonComponentTests : IDisposable
{
    /// <summary>
    /// Back and front share the sheet texture and follow each other, while shine uses another
    /// texture and additive blending, so the coin needs two batches. The slide animation moves the
    /// root 40 to the right in a second and raises "clink" at 0.3 s, a time that falls between two
    /// 0.125 s frames.
    /// </summary>
    private const string Coin = """
        { "format": "corvel-skeleton", "version": 1,
          "bones": [{ "name": "root" }],
          "slots": [{ "name": "back", "bone": "root", "attachment": "back" }, { "name": "front", "bone": "root", "attachment": "front" },
                    { "name": "shine", "bone": "root", "attachment": "shine", "blend": "additive" }],
          "skins": [{ "name": "default", "attachments": [
            { "slot": "back", "name": "back", "sprite": "left", "x": -10 }, { "slot": "front", "name": "front", "sprite": "right" },
            { "slot": "shine", "name": "shine", "sprite": "glow", "width": 4, "height": 4 }] }],
          "events": [{ "name": "clink" }],
          "animations": [{ "name": "slide", "timelines": [
            { "bone": "root", "type": "translate", "keys": [{ "time": 0 }, { "time": 1, "x": 40 }] },
            { "type": "event", "keys": [{ "time": 0.3, "event": "clink" }] }] }] }
        """;

    private readonly TestHost _t = new();
    private readonly AssetBundle _bundle;

    public SkeletonComponentTests()
    {
        // The vertex, clip and raycast positions asserted below are worked out for this screen
        // size.
        Screen.SetSize(800, 600);
        var writer = new BundleWriter("coins");
        writer.AddTexture("sheet.png", 64, 32, new byte[64 * 32 * 4]);
        writer.AddSprite("left", "sheet.png", new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        writer.AddSprite("right", "sheet.png", new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        writer.AddTexture("glow.png", 8, 8, new byte[8 * 8 * 4]);
        writer.AddSprite("glow", "glow.png", new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        writer.AddSkeleton("coin", Coin);
        // The quoted word occurs once in Coin, as the front attachment's sprite, so just that
        // reference breaks. The writer accepts the text; the error appears when the asset is
        // loaded.
        writer.AddSkeleton("broken", Coin.Replace("\"right\"", "\"rihgt\""));
        writer.AddTemplate("badge", """
            { "format": "corvel-template", "version": 1, "root": { "name": "badge",
              "transform": { "type": "RectTransform", "sizeDelta": [100, 100] },
              "components": [{ "type": "SkeletonGraphic", "fields": {
                "skeletonData": { "$asset": { "bundle": "coins", "name": "coin", "type": "SkeletonData" } },
                "startingAnimation": "slide", "color": "#FF80FFFF" } }] } }
            """);
        _bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
    }

    public void Dispose()
    {
        // The bundle is unloaded while the host it was loaded under still exists.
        _bundle.Unload(true);
        _t.Dispose();
    }

    [Fact]
    public void A_skeleton_renderer_draws_its_pose_in_the_draw_order_one_batch_per_texture_and_blend_mode()
    {
        var data = _bundle.LoadAsset<SkeletonData>("coin")!;
        // Loading the same name twice must give the same object rather than a second parse.
        Assert.Same(data, _bundle.LoadAsset<SkeletonData>("coin"));
        var go = new GameObject("coin");
        go.transform.position = new Vector3(100, 100, 0);
        var coin = go.AddComponent<SkeletonAnimation>();
        coin.skeletonData = data;
        coin.animationName = "slide";
        coin.sortingOrder = 5;
        var above = new GameObject("above").AddComponent<SpriteRenderer>();
        above.sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        above.sortingOrder = 6;
        var clinks = new List<float>();
        // The state already exists here, before any frame has run, so the handler is in place
        // before the event can fire.
        coin.state!.Event = (_, e) => clinks.Add(Time.time);

        for (var i = 0; i < 4; i++)
        {
            _t.Host.Frame(0.125);
        }

        var batches = DrawList.Current.Batches.ToArray();
        // The two sheet quads merge into one batch of 8 vertices. Shine breaks it by texture and
        // blend mode, and the sprite comes last through its higher sorting order.
        Assert.Equal([coin, coin, above], batches.Select(b => b.Source));
        Assert.Equal(("sheet", DrawBlend.Normal, 8), (batches[0].Texture!.name, batches[0].Blend, batches[0].VertexCount));
        Assert.Equal(("glow", DrawBlend.Additive, 4), (batches[1].Texture!.name, batches[1].Blend, batches[1].VertexCount));
        // Half a second in, the root is 20 right of the object: the front quad spans 104–136 across, 84–116 up (516–484 down the screen).
        var front = DrawList.Current.Vertices.Slice(batches[0].VertexStart + 4, 4).ToArray();
        Assert.Equal([new Vector2(104, 516), new Vector2(136, 516), new Vector2(136, 484), new Vector2(104, 484)], front.Select(v => v.position));
        // The back quad sits 10 further left: 94–136 across.
        Assert.Equal(new Vector3(115, 100, 0), coin.bounds.center);
        // The event at 0.3 s is delivered in the first frame to pass it, the third, at 0.375 s.
        Assert.Equal([0.375f], clinks);
    }

    [Fact]
    public void A_skeleton_graphic_from_a_template_is_clipped_by_masks_faded_by_canvas_groups_and_tinted()
    {
        var canvas = UiScene.Canvas();
        var window = UiScene.Rect(canvas.transform, "window", new Vector2(60, 60));
        window.gameObject.AddComponent<RectMask2D>();
        window.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Instantiating under the window puts the badge below both the mask and the canvas group,
        // which is how their clipping and alpha reach it.
        var badge = (GameObject)Object.Instantiate(_bundle.LoadAsset<GameObject>("badge")!, window);
        var graphic = badge.GetComponent<SkeletonGraphic>()!;
        UiScene.Image(canvas.transform, "after", new Vector2(10, 10));

        _t.Host.Frame(0.02);

        var batches = DrawList.Current.Batches.ToArray();
        // One graphic yields two batches, again split by texture and blend mode, and the image
        // added later on the canvas is drawn after them.
        Assert.Equal([graphic, graphic], batches.Take(2).Select(b => b.Source));
        Assert.Equal("after", batches[2].Source!.name);
        // The 60-pixel window in the middle of the 800×600 screen.
        Assert.Equal(new Rect(370, 270, 60, 60), batches[0].ClipRect);
        // The template's tint is kept in the colour channels, while its full alpha is halved by
        // the group: 255 × 0.5 = 127.5, stored as 128.
        Assert.Equal(new Color32(255, 128, 255, 128), DrawList.Current.Vertices[batches[0].VertexStart].color);
        Assert.Equal("slide", graphic.state!.GetCurrent(0)!.animation.name);
        Assert.True(graphic.Raycast(new Vector2(400, 300)));
        // The window ends at x = 430, so this point lies outside the mask.
        Assert.False(graphic.Raycast(new Vector2(460, 300)));
    }

    [Fact]
    public void A_tween_fades_a_skeleton_out_through_its_alpha()
    {
        var coin = new GameObject("coin").AddComponent<SkeletonAnimation>();
        coin.skeletonData = _bundle.LoadAsset<SkeletonData>("coin");
        var skeleton = coin.skeleton!;
        Engine.Tweening.Tweens.To(() => skeleton.alpha, a => skeleton.alpha = a, 0f, 1f);

        _t.Host.Step(0.5);
        var alpha = DrawList.Current.Vertices[0].color.a;
        // The range only demands a partial fade, so the test does not depend on the tween's
        // easing.
        Assert.InRange(alpha, 1, 254);

        // The two steps add up to 1.1 s, past the tween's one second. At zero alpha the skeleton
        // must leave no batch at all.
        _t.Host.Step(0.6);
        Assert.Equal(0f, skeleton.alpha);
        Assert.DoesNotContain(DrawList.Current.Batches.ToArray(), b => b.Source == coin);
    }

    [Fact]
    public void Premultiplied_textures_get_premultiplied_vertex_colours_and_a_damaged_skeleton_is_a_logged_error()
    {
        var coin = new GameObject("coin").AddComponent<SkeletonAnimation>();
        coin.skeletonData = _bundle.LoadAsset<SkeletonData>("coin");
        coin.premultipliedAlpha = true;
        coin.skeleton!.color = new Color(1f, 0.5f, 1f, 0.5f);

        _t.Host.Frame(0.02);

        var batch = DrawList.Current.Batches[0];
        Assert.True(batch.PremultipliedAlpha);
        // Red, green and blue are multiplied by the alpha of 0.5: 1 becomes 128 and 0.5 becomes
        // 64. Alpha itself is stored as it is.
        Assert.Equal(new Color32(128, 64, 128, 128), DrawList.Current.Vertices[batch.VertexStart].color);

        // A damaged asset gives null and a logged error instead of an exception, and the message
        // carries the JSON path of the bad element.
        Assert.Null(_bundle.LoadAsset<SkeletonData>("broken"));
        Assert.Contains(_t.Errors, e => e.Contains("asset 'broken' (Skeleton) cannot be loaded") && e.Contains("$.skins[0].attachments[1].sprite: sprite 'rihgt' was not found"));
    }
}
