using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>An animated bar graph: every 0.2 s each child bar grows or shrinks to a random height between 23 and 89, 21 wide.</summary>
public class SoundWaveEffect : MonoBehaviour
{
    public const float BarWidth = 21f;
    public const int LowestBar = 23;
    public const int HighestBar = 89;
    public const float StepSeconds = 0.2f;

    private Coroutine? running;

    /// <summary>Runs the bar step now and every 0.2 s until <see cref="StopEffect"/> or the object is disabled.</summary>
    public void PlayEffect()
    {
        StopEffect();
        running = StartCoroutine(Steps());
    }

    public void StopEffect()
    {
        if (running is not null)
        {
            StopCoroutine(running);
            running = null;
        }
    }

    protected override void OnDisable() => StopEffect();

    private IEnumerator Steps()
    {
        var wait = new WaitForSeconds(StepSeconds);
        while (true)
        {
            foreach (Transform bar in transform)
            {
                if (bar is RectTransform rect)
                {
                    rect.SizeDeltaTo(new Vector2(BarWidth, Engine.Random.Range(LowestBar, HighestBar + 1)), StepSeconds);
                }
            }

            yield return wait;
        }
    }
}
