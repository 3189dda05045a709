/*
 * Checks the order in which sprite renderers, particles and canvas layers reach the draw list when
 * they share one screen. Tests build a small scene with the Sprite and Layer helpers and UiScene,
 * run a frame, and compare UiScene.DrawOrder() with the expected names from back to front. The
 * order is decided by sorting layer first, then sorting order, then hierarchy. Sorting layers are
 * static, so Dispose puts them back to the default alone.
 */
using Corvel.Engine.Tests.UI;

namespace Corvel.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class MixedDrawOrderTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly Sprite _sprite;

    public MixedDrawOrderTests()
    {
        Screen.SetSize(800, 600);
        // The Sprite helper method below hides the type's simple name in expressions, hence the
        // qualified Engine.Sprite.
        _sprite = Engine.Sprite.Create(new Texture2D(4, 4) { name = "dot" }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    public void Dispose()
    {
        // Without this reset the "Back" and "Front" layers set by one test would still be there
        // for the next.
        SortingLayer.SetLayers([SortingLayer.DefaultName]);
        _t.Dispose();
    }

    [Fact]
    public void Renderers_and_canvas_layers_interleave_by_sorting_order_then_hierarchy()
    {
        // The order in which roots are created is part of the test: this sprite and "tie after"
        // share order 0 with the hud and differ only in hierarchy position.
        Sprite("tie before", 0);
        var hud = UiScene.Canvas("hud");
        UiScene.Image(hud.transform, "hud image", new Vector2(10, 10));
        var popup = UiScene.Canvas("popup", hud.transform);
        // With its own sorting the nested canvas leaves the hud's place at 0 and draws at 3, after
        // "tie after" but before "top" at 5.
        popup.overrideSorting = true;
        popup.sortingOrder = 3;
        UiScene.Image(popup.transform, "popup image", new Vector2(10, 10));
        Sprite("inside", 0, hud.transform);
        Sprite("below", -1);
        Sprite("tie after", 0);
        Sprite("top", 5);
        // Order 1 would put these two between "tie after" and "popup image", so their absence from
        // the list shows that inactive objects and disabled renderers are skipped.
        Sprite("hidden", 1).gameObject.SetActive(false);
        Sprite("disabled", 1).enabled = false;

        _t.Host.Frame(0.02);

        // Equal places go by hierarchy: earlier roots first, a canvas layer before the objects under it.
        Assert.Equal(["below", "tie before", "hud image", "inside", "tie after", "popup image", "top"], UiScene.DrawOrder());
    }

    [Fact]
    public void Particles_two_below_a_skeleton_and_nested_canvas_layers_moved_above_it_land_where_the_effects_put_them()
    {
        var canvas = UiScene.Canvas("stage");
        // The orders 7 and 9 leave a gap at 8, which is where the particles land once the skeleton
        // is at 10.
        var under = Layer(canvas.transform, "under", 7);
        var over = Layer(canvas.transform, "over", 9);
        var skeleton = Sprite("skeleton", 0, canvas.transform);
        var sparks = new GameObject("sparks");
        sparks.transform.SetParent(skeleton.transform, false);
        var particles = sparks.AddComponent<ParticleSystem>();
        // A burst at time 0 gives the system something to draw in the first frame; without
        // particles "sparks" would have no batch to find in the order.
        particles.emission.bursts = [new ParticleSystem.Burst(0f, 3f)];

        // What a skeleton's layering helper does for order 10: the skeleton at 10, its particles at 10 - 2.
        skeleton.sortingOrder = 10;
        particles.GetComponent<Renderer>()!.sortingOrder = 10 - 2;
        _t.Host.Frame(0.02);
        Assert.Equal(["under image", "sparks", "over image", "skeleton"], UiScene.DrawOrder());

        // Moving the nested canvas layers to 11 lifts both above the skeleton, in hierarchy order.
        under.sortingOrder = over.sortingOrder = 11;
        // The sparks stay at 8 and the skeleton at 10, so only the two canvas layers change place.
        // They now tie at 11, and "under" comes first as the earlier sibling.
        _t.Host.Frame(0.02);
        Assert.Equal(["sparks", "skeleton", "under image", "over image"], UiScene.DrawOrder());
    }

    /// <summary>
    /// In the first row order 100 in Back still draws under -100 in Front. In the third, "Nowhere"
    /// counts as Default, so 1 against 2 decides. The last row is a full tie, and the canvas wins
    /// the earlier place because it is created first.
    /// </summary>
    [Theory]
    // A sorting layer outranks any sorting order; an unknown layer sorts as Default.
    [InlineData("Back", 100, "Front", -100, new[] { "renderer", "canvas image" })]
    [InlineData("Front", -100, "Back", 100, new[] { "canvas image", "renderer" })]
    [InlineData("Default", 2, "Nowhere", 1, new[] { "canvas image", "renderer" })]
    [InlineData("Back", 0, "Back", 0, new[] { "canvas image", "renderer" })]
    public void Sorting_layers_come_before_sorting_orders(string rendererLayer, int rendererOrder, string canvasLayer, int canvasOrder, string[] expected)
    {
        // The array runs from back to front, which puts Default between the two named layers.
        SortingLayer.SetLayers(["Back", SortingLayer.DefaultName, "Front"]);
        var canvas = UiScene.Canvas("canvas");
        canvas.sortingLayerName = canvasLayer;
        canvas.sortingOrder = canvasOrder;
        UiScene.Image(canvas.transform, "canvas image", new Vector2(10, 10));
        var renderer = Sprite("renderer", rendererOrder);
        renderer.sortingLayerName = rendererLayer;

        _t.Host.Frame(0.02);

        Assert.Equal(expected, UiScene.DrawOrder());
    }

    [Fact]
    public void A_sprite_renderer_draws_its_sprite_around_its_pivot_in_screen_pixels()
    {
        var renderer = Sprite("dot", 0);
        renderer.transform.position = new Vector3(100, 50, 0);
        // The 4 by 4 sprite becomes 20 by 8 around (100, 50), so it spans world y 46 to 54, which
        // is 546 to 554 on screen.
        renderer.transform.localScale = new Vector3(5, 2, 1);
        renderer.color = new Color(1, 0, 0, 0.5f);

        _t.Host.Frame(0.02);

        // World y is up from the bottom-left, the draw list's y is down from the top-left.
        UiScene.AssertRect(new Rect(90, 546, 20, 8), UiScene.DrawnBounds(renderer));
        Assert.Equal(new Rect(90, 46, 20, 8).center, (Vector2)renderer.bounds.center);
        Assert.All(DrawList.Current.Vertices.ToArray(), v => Assert.Equal(new Color32(255, 0, 0, 128), v.color));
        Assert.Same(_sprite.texture, DrawList.Current.Batches[0].Texture);
    }

    private static Canvas Layer(Transform parent, string name, int order)
    {
        var layer = UiScene.Canvas(name, parent);
        layer.overrideSorting = true;
        layer.sortingOrder = order;
        UiScene.Image(layer.transform, name + " image", new Vector2(10, 10));
        return layer;
    }

    private SpriteRenderer Sprite(string name, int order, Transform? parent = null)
    {
        var go = new GameObject(name);
        // A null parent leaves the object a root. Passing false keeps the local transform as it is
        // instead of preserving the world position.
        go.transform.SetParent(parent, false);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = _sprite;
        renderer.sortingOrder = order;
        return renderer;
    }
}
