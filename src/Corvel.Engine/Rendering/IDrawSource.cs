namespace Corvel.Engine;

/// <summary>
/// Something that draws: the interface system (one layer per canvas layer) and the renderers (one
/// layer per renderer). The scene drawer collects every source's layers, sorts them by the one
/// ordering rule (<see cref="DrawLayers"/>) and asks each source to draw its layers in that order.
/// </summary>
internal interface IDrawSource
{
    /// <summary>Brings the source up to the frame (layout, meshes, simulations) before any layer is collected.</summary>
    void Prepare();

    /// <summary>Adds the source's layers for this frame.</summary>
    void CollectLayers(DrawLayers layers);

    /// <summary>Starts one pass over the sorted layers (the list may be drawn twice, see <see cref="PassInvalidated"/>).</summary>
    void BeginPass()
    {
    }

    /// <summary>Appends the draws of the layer the source added with <paramref name="index"/>.</summary>
    void DrawLayer(DrawList list, int index);

    /// <summary>True when the pass just drawn must be drawn again (a glyph atlas grew and moved earlier glyphs).</summary>
    bool PassInvalidated => false;

    /// <summary>Ends the frame's drawing (publishes font atlases, for example).</summary>
    void Finish()
    {
    }
}
