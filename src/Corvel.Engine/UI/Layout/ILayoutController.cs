namespace Corvel.Engine.UI;

/// <summary>Sets rectangles during the layout pass: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle (runs before the object's groups).</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An object layout groups leave alone.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
