using Corvel.Engine.Raylib;

namespace Corvel.Testing;

/// <summary>A test that needs a real window: skipped only on a machine with no display at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.IsAvailable)
        {
            Skip = "No display to open a window on.";
        }
    }
}

/// <summary>A table of cases that each need a real window; skipped only when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayProbe.IsAvailable)
        {
            Skip = "No display to open a window on.";
        }
    }
}
