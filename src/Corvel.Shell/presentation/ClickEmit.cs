using Corvel.Engine;

namespace Corvel;

/// <summary>Starts a ripple at its configured point on every press of the primary pointer button.</summary>
public class ClickEmit : MonoBehaviour
{
    public RippleEffect? ripple;
    public float x;
    public float y;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            Debug.Log("press mouse .");
            if (IsAlive(ripple))
            {
                ripple!.Emit(x, y);
            }
        }
    }
}
