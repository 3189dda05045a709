using Corvel.Engine;

namespace Corvel;

/// <summary>Screen-point helpers for interface rectangles (overlay canvases, where screen and world points coincide).</summary>
public class UIRectUtility : MonoSingleton<UIRectUtility>
{
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The position of <paramref name="two"/>, taken as a screen point, in the local space of <paramref name="one"/> (z = 0).</summary>
    public Vector3 ToLocalPoint(RectTransform one, Transform two) => ToLocalPointByPos(one, two.position);

    /// <summary><paramref name="position"/>, taken as a screen point, in the local space of <paramref name="one"/> (z = 0); zero when it cannot reach the rectangle's plane.</summary>
    public Vector3 ToLocalPointByPos(RectTransform one, Vector3 position) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(one, new Vector2(position.x, position.y), out var local)
            ? new Vector3(local.x, local.y, 0f)
            : Vector3.zero;

    /// <summary>True when a world corner of <paramref name="rt2"/>, taken as a screen point, lies inside <paramref name="rt1"/>.</summary>
    public bool JudgeOverlap(RectTransform rt1, RectTransform rt2)
    {
        rt2.GetWorldCorners(_corners);
        foreach (var corner in _corners)
        {
            if (RectTransformUtility.RectangleContainsScreenPoint(rt1, new Vector2(corner.x, corner.y)))
            {
                return true;
            }
        }

        return false;
    }
}
