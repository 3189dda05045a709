/*
 * Works out the minimum, preferred or flexible size a rectangle asks for by polling the layout
 * elements on its own game object. The size getters pick a property and end in GetLayoutProperty,
 * which scans the components and settles between them by priority. No result is kept, so a call
 * sees whatever the elements report at that moment. IgnoresLayout is a separate scan that tells
 * whether the object opts out of layout.
 */
namespace Corvel.Engine.UI;

/// <summary>Reads the layout sizes of an object from its layout elements (highest priority with a value wins).</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 is horizontal; any other value is read as vertical.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, Property.MinWidth, 0f);

    /// <summary>
    /// Never less than the minimum: minimum 50 with preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, Property.MinWidth, 0f), GetLayoutProperty(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, Property.MinHeight, 0f), GetLayoutProperty(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, Property.FlexibleHeight, 0f);

    internal static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var c in rect.gameObject.Components)
        {
            if (c is ILayoutIgnorer { ignoreLayout: true } and Behaviour { isActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static float GetLayoutProperty(RectTransform rect, Property property, float defaultValue)
    {
        var best = defaultValue;
        var bestPriority = int.MinValue;
        foreach (var c in rect.gameObject.Components)
        {
            // A disabled or inactive behaviour has no say.
            if (c is not ILayoutElement element || c is Behaviour { isActiveAndEnabled: false })
            {
                continue;
            }

            var priority = element.layoutPriority;
            if (priority < bestPriority)
            {
                continue;
            }

            var value = property switch
            {
                Property.MinWidth => element.minWidth,
                Property.PreferredWidth => element.preferredWidth,
                Property.FlexibleWidth => element.flexibleWidth,
                Property.MinHeight => element.minHeight,
                Property.PreferredHeight => element.preferredHeight,
                _ => element.flexibleHeight,
            };
            // A negative size means "no value". Skipping before bestPriority is raised lets a
            // lower-priority element still supply one.
            if (value < 0f)
            {
                continue;
            }

            // Higher priority wins even with a smaller value: 20 at priority 1 replaces 80 at
            // priority 0. Equal priorities keep the larger value, whatever the component order.
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (value > best)
            {
                best = value;
            }
        }

        return best;
    }

    /// <summary>
    /// FlexibleHeight is served by the default arm of the switch in GetLayoutProperty, so a new
    /// member needs its own arm there.
    /// </summary>
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }
}
