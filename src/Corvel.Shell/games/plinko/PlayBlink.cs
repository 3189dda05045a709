using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Blinks its object by scale: shown at once, hidden and shown again every <see cref="timeInterval"/>
/// seconds until it has hidden <see cref="blinkCount"/> times. Plinko pegs play it when a ball touches them.
/// </summary>
public class PlayBlink : MonoBehaviour
{
    public float timeInterval = 0.4f;

    public int blinkCount = 3;

    public bool endShow = true;

    // "curBlickCount" is the name the boards are stored with.
    private int curBlickCount;

    private bool one = true;

    private Animator? animator;

    private Coroutine? blinking;

    /// <summary>Starts the blink again from its first step.</summary>
    public void Play()
    {
        gameObject.SetActive(true);
        StopBlink();
        curBlickCount = 0;
        transform.localScale = Vector3.one;
        one = true;
        if (animator != null)
        {
            animator.Play("show", -1, 0f);
        }

        blinking = StartCoroutine(Blink());
    }

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void OnDisable()
    {
        transform.localScale = Vector3.zero;
        StopBlink();
    }

    private IEnumerator Blink()
    {
        while (Step())
        {
            yield return new WaitForSeconds(timeInterval);
        }

        blinking = null;
    }

    /// <summary>One blink step; false once the blink has ended.</summary>
    private bool Step()
    {
        if (one)
        {
            one = false;
            transform.localScale = Vector3.one;
            return true;
        }

        one = true;
        transform.localScale = Vector3.zero;
        curBlickCount++;
        if (curBlickCount < blinkCount)
        {
            return true;
        }

        if (endShow)
        {
            transform.localScale = Vector3.one;
        }

        return false;
    }

    private void StopBlink()
    {
        if (blinking is not null)
        {
            StopCoroutine(blinking);
            blinking = null;
        }
    }
}
