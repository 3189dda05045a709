namespace Corvel.Engine.UI;

/// <summary>
/// Runs layout controllers listed parents first: sizes are gathered from the leaves up, then
/// rectangles set from the root down, horizontally and then vertically (heights may depend on
/// widths, as wrapped text does).
/// </summary>
internal static class LayoutPass
{
    /// <summary>Controllers run so far, each counted once per pass (tests read it to see what a change costs).</summary>
    internal static long ControllerRuns { get; private set; }

    public static void Run(List<Component> controllers)
    {
        if (controllers.Count == 0)
        {
            return;
        }

        ControllerRuns += controllers.Count;
        for (var step = 0; step < 4; step++)
        {
            // Steps 0 and 2 gather sizes leaves first (the list reversed), 1 and 3 set rectangles parents first.
            var gather = step % 2 == 0;
            for (var k = 0; k < controllers.Count; k++)
            {
                Run(controllers[gather ? controllers.Count - 1 - k : k], step);
            }
        }
    }

    /// <summary>Lists the enabled controllers of a subtree, parents first (self-sizing before placing children).</summary>
    public static void Collect(Transform t, List<Component> into)
    {
        if (!t.gameObject.activeInHierarchy)
        {
            return;
        }

        var first = into.Count;
        foreach (var c in t.gameObject.Components)
        {
            if (c is ILayoutController and Behaviour { enabled: true })
            {
                if (c is ILayoutSelfController)
                {
                    into.Insert(first, c);
                }
                else
                {
                    into.Add(c);
                }
            }
        }

        for (var i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i), into);
        }
    }

    private static void Run(Component c, int step)
    {
        if (!Object.IsAlive(c))
        {
            return;
        }

        try
        {
            switch (step)
            {
                case 0 when c is ILayoutElement e:
                    e.CalculateLayoutInputHorizontal();
                    break;
                case 1:
                    ((ILayoutController)c).SetLayoutHorizontal();
                    break;
                case 2 when c is ILayoutElement e:
                    e.CalculateLayoutInputVertical();
                    break;
                case 3:
                    ((ILayoutController)c).SetLayoutVertical();
                    break;
            }
        }
        catch (Exception e)
        {
            RepeatLimitedLog.FrameLoop.LogError("Layout of " + c.GetType().Name, $"Layout of {c.GetType().Name} on '{c.name}' failed: {e}");
        }
    }
}
