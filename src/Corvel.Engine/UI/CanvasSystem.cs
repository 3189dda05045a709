using Corvel.Engine.EventSystems;
using Corvel.Engine.SceneManagement;
using Corvel.Engine.UI;

namespace Corvel.Engine;

/// <summary>
/// Walks the scene for canvases and turns them into draws and pointer hits. A walk sizes the root
/// canvases, collects canvas layers (root canvases and nested canvases that override sorting)
/// with their graphics in hierarchy order, applies canvas groups and clipping masks, runs the
/// layout controllers found on the way whose layout inputs changed (a change marks its object and
/// every ancestor; a controller runs when its object is marked or a controller above it runs, so a
/// still interface lays out nothing), and then either fills the draw list (render phase) or
/// answers a raycast (topmost first). Each canvas layer is one layer of the frame's draw order, so
/// renderers interleave with it. Every list is reused, so a frame does not allocate.
/// </summary>
internal sealed class CanvasSystem : IDrawSource
{
    private static CanvasSystem? _current;
    private static readonly Vector3[] Corners = new Vector3[4];
    private readonly World _world;
    private readonly List<Layer> _layers = new();
    private readonly List<Layer> _layerPool = new();
    private readonly List<Component> _layoutControllers = new();
    private readonly HashSet<Font> _fonts = new();
    private int _walkFrame = -1;
    private int _depth;
    private int _atlasRebuilds;

    private CanvasSystem(World world)
    {
        _world = world;
    }

    /// <summary>The system of the current world, created (and hooked to the renderer) on first use.</summary>
    public static CanvasSystem Ensure()
    {
        var world = World.Current;
        if (_current is null || !ReferenceEquals(_current._world, world))
        {
            _current = new CanvasSystem(world);
            SceneDrawer.AddSource(_current);
        }

        return _current;
    }

    /// <summary>Covers the screen with a root canvas: size = screen / scale factor, scale = factor, centred.</summary>
    public static void FitRootCanvas(Canvas canvas)
    {
        var rt = (RectTransform)canvas.transform;
        var s = canvas.scaleFactor;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        if (rt.anchorMin != Vector2.zero)
        {
            rt.anchorMin = Vector2.zero;
        }

        if (rt.anchorMax != Vector2.zero)
        {
            rt.anchorMax = Vector2.zero;
        }

        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        var scale = new Vector3(s, s, 1f);
        if (rt.localScale != scale)
        {
            rt.localScale = scale;
        }

        if (rt.localRotation != Quaternion.identity)
        {
            rt.localRotation = Quaternion.identity;
        }

        var centre = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (rt.position != centre)
        {
            rt.position = centre;
        }
    }

    /// <summary>Axis-aligned bounds of a rectangle in world (canvas pixel, y up) space.</summary>
    public static Rect WorldRect(RectTransform rt)
    {
        rt.GetWorldCorners(Corners);
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            min = Vector2.Min(min, Corners[i]);
            max = Vector2.Max(max, Corners[i]);
        }

        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    /// <summary>Brings canvases, layout and the layer lists up to date.</summary>
    public void Prepare()
    {
        _walkFrame = Time.frameCount;
        Walk(layout: true);
        if (_layoutControllers.Count > 0)
        {
            // Layout moves rectangles, and masks' clip areas come from rectangles: walk again after it.
            // What the pass itself moves stays marked, so it is checked once more next frame.
            LayoutPass.Run(_layoutControllers);
            Walk(layout: false);
        }
    }

    public void CollectLayers(DrawLayers layers)
    {
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            layers.Add(this, i, layer.Canvas!, layer.SortingLayerValue, layer.SortingOrder);
        }
    }

    public void BeginPass()
    {
        _depth = 0;
        _atlasRebuilds = GlyphAtlas.Rebuilds;
    }

    public void DrawLayer(DrawList list, int index)
    {
        var items = _layers[index].Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Visible)
            {
                Emit(list, item, _depth++);
            }
        }
    }

    /// <summary>A glyph atlas that grew while texts were drawn moved the glyphs of texts drawn before.</summary>
    public bool PassInvalidated => _atlasRebuilds != GlyphAtlas.Rebuilds;

    public void Finish()
    {
        foreach (var font in _fonts)
        {
            font.FlushAtlas();
        }

        _fonts.Clear();
    }

    /// <summary>Graphics under a screen point (pixels, y up), topmost first; only those of <paramref name="only"/> when given.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results, BaseRaycaster? only)
    {
        // The pointer hits what the user saw: the layers of the last drawn frame, walked anew only
        // when there is none (before the first frame is drawn, or after frames without drawing).
        if (_walkFrame < Time.frameCount - 1)
        {
            Prepare();
        }

        var flipped = new Vector2(screenPoint.x, Screen.height - screenPoint.y);
        for (var li = _layers.Count - 1; li >= 0; li--)
        {
            var layer = _layers[li];
            var items = layer.Items;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item.Raycaster is null || (only is not null && !ReferenceEquals(item.Raycaster, only)) || !item.BlocksRaycasts)
                {
                    continue;
                }

                var g = item.Graphic;
                if (!IsAlive(g) || !g.raycastTarget || !g.isActiveAndEnabled || (item.Clip is { } clip && !clip.Contains(flipped)) || !g.Raycast(screenPoint))
                {
                    continue;
                }

                // A graphic turned to show its back faces away from the viewer.
                if (item.Raycaster.ignoreReversedGraphics && (g.transform.rotation * Vector3.forward).z < 0f)
                {
                    continue;
                }

                results.Add(new RaycastResult
                {
                    gameObject = g.gameObject,
                    module = item.Raycaster,
                    index = results.Count,
                    depth = i,
                    sortingLayer = layer.SortingLayerValue,
                    sortingOrder = layer.SortingOrder,
                    screenPosition = screenPoint,
                    worldPosition = new Vector3(screenPoint.x, screenPoint.y, 0f),
                    worldNormal = new Vector3(0f, 0f, -1f),
                });
            }
        }
    }

    private static bool IsAlive(Object? o) => Object.IsAlive(o);

    /// <summary>Collects the layers; with <paramref name="layout"/>, also the controllers to run, clearing the layout marks it passes.</summary>
    private void Walk(bool layout)
    {
        foreach (var layer in _layers)
        {
            layer.Items.Clear();
            _layerPool.Add(layer);
        }

        _layers.Clear();
        _layoutControllers.Clear();
        var scenes = _world.Scenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            WalkRoots(scenes[s], layout);
        }

        WalkRoots(_world.PersistentScene, layout);
        SortLayers();
    }

    private void WalkRoots(SceneData scene, bool layout)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i].transform, new WalkState { Alpha = 1f, BlocksRaycasts = true, Layout = layout });
        }
    }

    private void Visit(Transform t, WalkState state)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }

        var components = go.Components;
        var firstController = _layoutControllers.Count;
        Rect? childClip = state.Clip;
        var hideGraphic = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { enabled: true } canvas:
                    var raycaster = go.GetComponent<GraphicRaycaster>();
                    var hasRaycaster = raycaster is not null && raycaster.enabled;
                    if (state.Layer is null || canvas.overrideSorting)
                    {
                        if (state.Layer is null)
                        {
                            ApplyScaler(canvas);
                        }

                        state.Layer = NewLayer(canvas);
                        state.Raycaster = hasRaycaster ? raycaster : null;
                    }
                    else if (hasRaycaster)
                    {
                        state.Raycaster = raycaster;
                    }

                    break;
                case CanvasGroup { enabled: true } group:
                    state.Alpha = (group.ignoreParentGroups ? 1f : state.Alpha) * group.alpha;
                    state.BlocksRaycasts = (group.ignoreParentGroups || state.BlocksRaycasts) && group.blocksRaycasts;
                    break;
                case RectMask2D { enabled: true } mask when state.Layer is not null:
                    childClip = Intersect(childClip, ScreenRect(mask.rectTransform));
                    break;
                case Mask { enabled: true } mask when state.Layer is not null:
                    childClip = Intersect(childClip, ScreenRect(mask.rectTransform));
                    hideGraphic = !mask.showMaskGraphic;
                    break;
                case ILayoutController and Behaviour { enabled: true } controller when state.Layer is not null && state.Layout:
                    if (controller is LayoutGroup layoutGroup)
                    {
                        layoutGroup.NoticePaddingChange();
                    }

                    if (!t.LayoutDirty && !state.LayoutRuns)
                    {
                        break;
                    }

                    // An object sizes itself before it places its children.
                    if (controller is ILayoutSelfController)
                    {
                        _layoutControllers.Insert(firstController, controller);
                    }
                    else
                    {
                        _layoutControllers.Add(controller);
                    }

                    break;
            }
        }

        if (state.Layer is not null)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { enabled: true } g)
                {
                    var clip = g is MaskableGraphic { maskable: false } ? null : state.Clip;
                    state.Layer.Items.Add(new Item(g, clip, state.Alpha, state.BlocksRaycasts, state.Raycaster, !hideGraphic));
                }
            }
        }

        if (state.Layout)
        {
            state.LayoutRuns |= _layoutControllers.Count > firstController;
            t.LayoutDirty = false;
        }

        state.Clip = childClip;
        for (var i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), state);
        }
    }

    private static void ApplyScaler(Canvas canvas)
    {
        var scaler = canvas.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.enabled)
        {
            scaler.Apply();
        }
        else
        {
            FitRootCanvas(canvas);
        }
    }

    private Layer NewLayer(Canvas canvas)
    {
        Layer layer;
        if (_layerPool.Count > 0)
        {
            layer = _layerPool[^1];
            _layerPool.RemoveAt(_layerPool.Count - 1);
        }
        else
        {
            layer = new Layer();
        }

        layer.Canvas = canvas;
        layer.SortingOrder = canvas.sortingOrder;
        layer.SortingLayerValue = SortingLayer.GetLayerValueFromName(canvas.sortingLayerName);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Stable insertion sort by sorting layer, then sorting order: equal places keep hierarchy order.</summary>
    private void SortLayers()
    {
        for (var i = 1; i < _layers.Count; i++)
        {
            var x = _layers[i];
            var j = i - 1;
            while (j >= 0 && (_layers[j].SortingLayerValue > x.SortingLayerValue
                || (_layers[j].SortingLayerValue == x.SortingLayerValue && _layers[j].SortingOrder > x.SortingOrder)))
            {
                _layers[j + 1] = _layers[j];
                j--;
            }

            _layers[j + 1] = x;
        }
    }

    private void Emit(DrawList list, Item item, int depth)
    {
        var g = item.Graphic;
        g.depth = depth;
        var tint = g.CurrentTint();
        tint.a *= item.Alpha;
        if (tint.a <= 0f || g.DrawSelf(list, item.Clip, tint))
        {
            return;
        }

        var mesh = g.GetMesh();
        if (mesh.currentVertCount == 0)
        {
            return;
        }

        var placed = g.ScreenMesh;
        placed.Update(mesh.Vertices, g.MeshVersion, g.transform.localToWorldMatrix, tint, Screen.height);
        var bounds = placed.Bounds;
        if (item.Clip is { } clip && (bounds.xMax <= clip.xMin || bounds.xMin >= clip.xMax || bounds.yMax <= clip.yMin || bounds.yMin >= clip.yMax))
        {
            return;
        }

        if (g is Text text)
        {
            _fonts.Add(text.EffectiveFont);
        }

        list.Add(g.mainTexture, g.material, item.Clip, placed.Vertices, mesh.Indices, g);
    }

    private static Rect ScreenRect(RectTransform rt)
    {
        var r = WorldRect(rt);
        return Rect.MinMaxRect(r.xMin, Screen.height - r.yMax, r.xMax, Screen.height - r.yMin);
    }

    private static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r)
        {
            return b;
        }

        var xMin = Math.Max(r.xMin, b.xMin);
        var yMin = Math.Max(r.yMin, b.yMin);
        var xMax = Math.Max(xMin, Math.Min(r.xMax, b.xMax));
        var yMax = Math.Max(yMin, Math.Min(r.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private struct WalkState
    {
        public Layer? Layer;
        public float Alpha;
        public bool BlocksRaycasts;
        public GraphicRaycaster? Raycaster;
        public Rect? Clip;

        /// <summary>This walk collects layout controllers.</summary>
        public bool Layout;

        /// <summary>A controller above runs this frame, so every controller below runs too.</summary>
        public bool LayoutRuns;
    }

    private readonly record struct Item(Graphic Graphic, Rect? Clip, float Alpha, bool BlocksRaycasts, GraphicRaycaster? Raycaster, bool Visible);

    private sealed class Layer
    {
        public readonly List<Item> Items = new();
        public Canvas? Canvas;
        public int SortingLayerValue;
        public int SortingOrder;
    }
}
