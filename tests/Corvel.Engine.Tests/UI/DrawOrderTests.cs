/*
 * Checks what the UI puts in the draw list: the order of graphics, clipping, colours, mesh effects
 * and textures. A test builds canvases through UiScene, runs a frame, then reads the static
 * DrawList.Current, either as raw vertices and batches or as names from UiScene.DrawOrder. A
 * change to the scene is followed by another frame before the list is read again. Two small mesh
 * effects at the end serve as test input, one recolouring vertices and one throwing. Expected
 * positions rely on the 800x600 screen set in the constructor, whose centre is (400, 300).
 */
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

/// <summary>
/// The draw list and the screen size are static, so these tests must not overlap with others in the
/// collection; xUnit runs a collection's tests one after another.
/// </summary>
[Collection("Engine")]
public sealed class DrawOrderTests : IDisposable
{
    private readonly TestHost _t = new();

    public DrawOrderTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_nested_layers_by_their_sorting_order()
    {
        var root = UiScene.Canvas("root");
        UiScene.Image(root.transform, "first", new Vector2(10, 10));
        // Second in the hierarchy, yet expected last: its own order of 10 lifts it above the
        // root's layer at 0 and the other root at 5.
        var popup = UiScene.Canvas("popup", root.transform);
        popup.overrideSorting = true;
        popup.sortingOrder = 10;
        UiScene.Image(popup.transform, "popup image", new Vector2(10, 10));
        var inline = UiScene.Canvas("inline", root.transform);
        UiScene.Image(inline.transform, "inline image", new Vector2(10, 10));
        // Order -1 puts this layer below the root's own graphics, although it comes after them in
        // the hierarchy.
        var under = UiScene.Canvas("under", root.transform);
        under.overrideSorting = true;
        under.sortingOrder = -1;
        UiScene.Image(under.transform, "under image", new Vector2(10, 10));
        var second = UiScene.Image(root.transform, "second", new Vector2(10, 10));
        UiScene.Image(second.transform, "second's child", new Vector2(10, 10));
        // A root canvas needs no overrideSorting for its order to count, unlike the nested ones
        // above.
        var other = UiScene.Canvas("other root");
        other.sortingOrder = 5;
        UiScene.Image(other.transform, "other", new Vector2(10, 10));

        _t.Host.Frame(0.02);

        // A nested canvas without its own sorting draws inline; layers sort by order, ties by hierarchy.
        Assert.Equal(["under image", "first", "inline image", "second", "second's child", "other", "popup image"], UiScene.DrawOrder());
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_inactive_or_disabled_graphics_are_not_drawn()
    {
        var canvas = UiScene.Canvas();
        var outer = UiScene.Rect(canvas.transform, "outer", new Vector2(100, 100));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UiScene.Rect(outer, "inner", new Vector2(100, 100));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var image = UiScene.Image(inner, "image", new Vector2(10, 10), null, new Color(1, 1, 1, 0.8f));
        var hidden = UiScene.Image(canvas.transform, "hidden", new Vector2(10, 10));
        // Two ways of leaving the list are covered: this one switches off the whole object, the
        // next only the graphic component.
        hidden.gameObject.SetActive(false);
        var disabled = UiScene.Image(canvas.transform, "disabled", new Vector2(10, 10));
        disabled.enabled = false;

        _t.Host.Frame(0.02);

        // With only this image drawn, vertex 0 in the next check is sure to belong to it.
        Assert.Equal(["image"], UiScene.DrawOrder());
        // 255 * 0.8 * 0.5 * 0.5
        Assert.Equal(51, DrawList.Current.Vertices[0].color.a);
    }

    [Fact]
    public void A_mask_clips_its_children_and_drops_those_entirely_outside()
    {
        var canvas = UiScene.Canvas();
        var viewport = UiScene.Image(canvas.transform, "viewport", new Vector2(200, 100));
        var mask = viewport.gameObject.AddComponent<Mask>();
        // The viewport itself is then not drawn, which is why the first batch belongs to the
        // child.
        mask.showMaskGraphic = false;
        // Wider than the viewport, so it is kept but cut. The next image sits 300 above the centre
        // and covers 275 to 325 there, well beyond the viewport's 50, so it is dropped.
        var inside = UiScene.Image(viewport.transform, "inside", new Vector2(300, 50));
        UiScene.Image(viewport.transform, "outside", new Vector2(50, 50), new Vector2(0, 300));

        _t.Host.Frame(0.02);

        var batches = DrawList.Current.Batches.ToArray();
        Assert.Equal(["inside"], UiScene.DrawOrder());
        // The clip is the viewport's own rectangle: 200x100 centred on (400, 300).
        Assert.Equal(new Rect(300, 250, 200, 100), batches[0].ClipRect);
        Assert.Same(inside, batches[0].Source);
    }

    [Fact]
    public void Moving_recolouring_or_fading_a_graphic_shows_in_the_next_frame()
    {
        var canvas = UiScene.Canvas();
        var panel = UiScene.Rect(canvas.transform, "panel", new Vector2(100, 100));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var image = UiScene.Image(panel, "dot", new Vector2(10, 10));
        _t.Host.Frame(0.02);
        UiScene.AssertRect(new Rect(395, 295, 10, 10), UiScene.DrawnBounds(image));

        // Only the parent moves. Anchored y counts upwards, so +50 takes the dot's top edge from
        // 295 to 245 on screen.
        panel.anchoredPosition = new Vector2(100, 50);
        _t.Host.Frame(0.02);
        UiScene.AssertRect(new Rect(495, 245, 10, 10), UiScene.DrawnBounds(image));

        image.color = Color.red;
        group.alpha = 0.5f;
        _t.Host.Frame(0.02);
        // Full alpha times the group's 0.5 is 127.5, which rounds to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), DrawList.Current.Vertices[0].color);
    }

    [Fact]
    public void A_mesh_effect_changes_the_drawn_mesh_until_it_is_disabled()
    {
        var canvas = UiScene.Canvas();
        var image = UiScene.Image(canvas.transform, "bar", new Vector2(100, 20));
        var gradient = image.gameObject.AddComponent<TopColour>();

        _t.Host.Frame(0.02);
        // The bar is centred on y 300, so this picks the upper vertices on screen, where y counts
        // downwards. The effect selects the same ones by y above 0, because mesh positions count
        // upwards from the centre.
        var top = DrawList.Current.Vertices.ToArray().Where(v => v.position.y < 300).Select(v => v.color).Distinct();
        var bottom = DrawList.Current.Vertices.ToArray().Where(v => v.position.y > 300).Select(v => v.color).Distinct();
        Assert.Equal([new Color32(255, 0, 0, 255)], top);
        Assert.Equal([new Color32(255, 255, 255, 255)], bottom);

        // Switching the effect off has to rebuild the mesh, or the red vertices would stay.
        gradient.enabled = false;
        _t.Host.Frame(0.02);
        Assert.All(DrawList.Current.Vertices.ToArray(), v => Assert.Equal(new Color32(255, 255, 255, 255), v.color));
    }

    [Fact]
    public void Shadows_and_outlines_draw_moved_copies_behind_their_graphic()
    {
        var canvas = UiScene.Canvas();
        var image = UiScene.Image(canvas.transform, "badge", new Vector2(100, 20), null, new Color(1, 1, 1, 0.5f));
        var shadow = image.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(3, -2);

        _t.Host.Frame(0.02);
        var v = DrawList.Current.Vertices.ToArray();
        // Four vertices for the shadow copy and four for the graphic.
        Assert.Equal(8, v.Length);
        // First the copy: 3 right and 2 down on screen, black at the shadow alpha (0.5) times the graphic's (0.5).
        Assert.Equal(v[4].position + new Vector2(3, 2), v[0].position);
        // 255 * 0.5 * 0.5 is 63.75, rounded to 64.
        Assert.Equal(new Color32(0, 0, 0, 64), v[0].color);
        Assert.Equal(new Color32(255, 255, 255, 128), v[4].color);
        var indices = DrawList.Current.Indices.ToArray();
        // Triangles are drawn in index order, so the copy's six indices must come first for it to
        // lie behind the graphic.
        Assert.True(indices[..6].All(i => i < 4) && indices[6..].All(i => i >= 4));

        // The shadow has to go before the outline is counted, or its copy would add to the total.
        Object.DestroyImmediate(shadow);
        image.gameObject.AddComponent<Outline>();
        _t.Host.Frame(0.02);
        // Four outline copies and the graphic, with four vertices each.
        Assert.Equal(20, DrawList.Current.Vertices.Length);
    }

    [Fact]
    public void A_failing_mesh_effect_hides_only_its_graphic_and_is_logged()
    {
        var canvas = UiScene.Canvas();
        UiScene.Image(canvas.transform, "broken", new Vector2(10, 10)).gameObject.AddComponent<Failing>();
        UiScene.Image(canvas.transform, "fine", new Vector2(10, 10));

        _t.Host.Frame(0.02);
        // The second frame shows that the failure is not logged again on every frame: exactly one
        // matching entry is expected.
        _t.Host.Frame(0.02);

        Assert.Equal(["fine"], UiScene.DrawOrder());
        Assert.Single(_t.Errors, e => e.Contains("Building the mesh of Image on 'broken' failed"));
    }

    [Fact]
    public void Destroyed_textures_never_reach_a_later_draw_list()
    {
        var canvas = UiScene.Canvas();
        var texture = new Texture2D(8, 8) { name = "photo" };
        var raw = UiScene.Rect(canvas.transform, "raw", new Vector2(64, 64)).gameObject.AddComponent<RawImage>();
        raw.texture = texture;
        raw.uvRect = new Rect(0, 0, 0.5f, 1f);
        Texture? freed = null;
        // The event is static and would keep the handler beyond this test, so the finally block
        // removes it even when an assertion fails. The handler is a named local function so that
        // the same one can be removed.
        Texture.Destroyed += OnDestroyed;
        try
        {
            _t.Host.Frame(0.02);
            Assert.Same(texture, DrawList.Current.Batches[0].Texture);
            // The uv rectangle counts from the bottom-left; the draw list's v runs down from the top row.
            var uvs = DrawList.Current.Vertices.ToArray().Select(v => v.uv).ToArray();
            // The rectangle covers the left half at full height, so u ends at 0.5 while v still
            // starts at 0.
            Assert.Equal(0.5f, uvs.Max(u => u.x), 3);
            Assert.Equal(0f, uvs.Min(u => u.y), 3);

            // The RawImage still refers to the texture, so the next frame must both free it and
            // draw the batch without it.
            Object.Destroy(texture);
            _t.Host.Frame(0.02);

            Assert.Same(texture, freed);
            Assert.Null(DrawList.Current.Batches[0].Texture);
        }
        finally
        {
            Texture.Destroyed -= OnDestroyed;
        }

        void OnDestroyed(Texture t) => freed = t;
    }

    /// <summary>Colours the upper vertices of its graphic red (a two-colour gradient).</summary>
    public sealed class TopColour : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = default(UIVertex);
            for (var i = 0; i < vh.currentVertCount; i++)
            {
                // UIVertex is copied out here, so a changed colour reaches the mesh only through
                // SetUIVertex.
                vh.PopulateUIVertex(ref v, i);
                if (v.position.y > 0)
                {
                    v.color = new Color32(255, 0, 0, 255);
                    vh.SetUIVertex(v, i);
                }
            }
        }
    }

    /// <summary>
    /// Throws on every mesh build, to show that one faulty effect does not stop the other graphics.
    /// </summary>
    public sealed class Failing : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh) => throw new InvalidOperationException("effect bug");
    }
}
