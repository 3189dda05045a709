namespace Corvel.Engine;

/// <summary>Something that appends its draws to the frame's list (the interface system).</summary>
internal interface IDrawSource
{
    /// <summary>Lower orders draw first.</summary>
    int DrawOrder { get; }

    void Draw(DrawList list);
}
