namespace Corvel.Engine;

/// <summary>Padding or margins in whole pixels on the four sides of a rectangle (top is the smaller y).</summary>
[Serializable]
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    /// <summary>The rectangle grown by these offsets.</summary>
    public Rect Add(Rect rect) => Rect.MinMaxRect(rect.xMin - left, rect.yMin - top, rect.xMax + right, rect.yMax + bottom);

    /// <summary>The rectangle shrunk by these offsets.</summary>
    public Rect Remove(Rect rect) => Rect.MinMaxRect(rect.xMin + left, rect.yMin + top, rect.xMax - right, rect.yMax - bottom);

    public override string ToString() => "RectOffset (l:" + left + " r:" + right + " t:" + top + " b:" + bottom + ")";
}
