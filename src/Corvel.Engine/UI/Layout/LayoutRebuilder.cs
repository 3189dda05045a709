namespace Corvel.Engine.UI;

/// <summary>Layout runs before a frame is drawn wherever its inputs changed (changes mark themselves); this runs it now for code that reads sizes at once.</summary>
public static class LayoutRebuilder
{
    private static readonly List<Component> Controllers = new();

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything below it immediately.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (!Object.IsAlive(layoutRoot))
        {
            return;
        }

        Controllers.Clear();
        LayoutPass.Collect(layoutRoot, Controllers);
        LayoutPass.Run(Controllers);
        Controllers.Clear();
    }
}
