using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Base of the scripts' scrolling lists: reveals items one after another, faster as time goes on
/// (<see cref="displayCurve"/> gives the seconds per item over elapsed seconds), and can size its
/// content to a number of children.
/// </summary>
public class ABaseLoopView : MonoBehaviour
{
    public bool enableIntervalDisplay;

    public AnimationCurve displayCurve = new(new Keyframe(0f, 0.05f, 0f, 0f), new Keyframe(2f, 0.01f, 0f, 0f));

    public float displayOnePerTime = 0.2f;

    public float lastShowTime;

    public int displayIdx = -1;

    public float intervalTime;

    public bool ControlSelfSize;

    /// <summary>Edges around the children: left = xMin, right = xMax, top = yMin, bottom = yMax.</summary>
    public Rect padding;

    public Vector2 childSize;

    public void ResetDisplayInterval()
    {
        intervalTime = 0f;
        lastShowTime = 0f;
        displayIdx = -1;
        displayOnePerTime = displayCurve.Evaluate(0f);
    }

    /// <summary>Called by the scripts each frame: reveals the next item once its interval has passed.</summary>
    public void UpdateDisplayInterval()
    {
        if (!enableIntervalDisplay)
        {
            return;
        }

        if (displayOnePerTime <= 0f)
        {
            displayIdx = int.MaxValue;
            return;
        }

        intervalTime += Time.deltaTime;
        if (intervalTime - lastShowTime >= displayOnePerTime)
        {
            lastShowTime = intervalTime;
            displayIdx += 1;
            displayOnePerTime = displayCurve.Evaluate(intervalTime);
        }
    }

    public bool CheckIndexCanShow(int idx) => !enableIntervalDisplay || idx <= displayIdx;

    public int GetLastDisplayIndex() => displayIdx;

    /// <summary>With <see cref="ControlSelfSize"/>, sizes the rectangle to the padding plus <paramref name="count"/> children on each axis.</summary>
    public void CalculateSize(int count)
    {
        if (!ControlSelfSize || transform is not RectTransform rect)
        {
            return;
        }

        rect.sizeDelta = new Vector2(
            padding.xMin + padding.xMax + childSize.x * count,
            padding.yMin + padding.yMax + childSize.y * count);
    }
}
