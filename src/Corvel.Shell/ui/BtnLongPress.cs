using Corvel.Engine;
using Corvel.Engine.Events;
using Corvel.Engine.EventSystems;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// Tells a long press of its button from a click: holding the pointer down past
/// <see cref="pressDurationTime"/> fires <see cref="onPress"/> once, about 0.1 s later, and swallows the
/// click that follows.
/// </summary>
public class BtnLongPress : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    private const float Countdown = 0.1f;

    public float pressDurationTime = 1.0f;

    public UIEvent onPress = new();

    public UIEvent onClick = new();

    public UIEvent onClickUp = new();

    public Button? btn;

    /// <summary>The pointer is down and no long press has fired yet.</summary>
    public bool isDown;

    /// <summary>The long press has started counting (or fired): the next click is swallowed.</summary>
    public bool isPress;

    public float downTime;

    /// <summary>
    /// The countdown after <see cref="pressDurationTime"/>; reset only after a firing, so a press released
    /// during it leaves the rest for the next press.
    /// </summary>
    public float timer = Countdown;

    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        downTime = 0f;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        onClickUp?.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        isDown = false;
        isPress = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Disabled)
        {
            return;
        }

        if (isPress)
        {
            isPress = false;
            return;
        }

        onClick?.Invoke();
    }

    private bool Disabled => btn != null && !btn.IsInteractable();

    protected override void Start()
    {
        base.Start();
        btn = GetComponent<Button>();
    }

    protected override void Update()
    {
        if (Disabled || !isDown)
        {
            return;
        }

        downTime += Time.deltaTime;
        if (downTime <= pressDurationTime)
        {
            return;
        }

        isPress = true;
        timer -= Time.deltaTime;
        if (timer <= 0f)
        {
            onPress?.Invoke();
            isDown = false;
            timer = Countdown;
        }
    }
}
