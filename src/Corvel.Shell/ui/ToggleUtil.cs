/*
 * Applies the toggle's current state once at start, then follows its change event, giving the two
 * groups opposite active states.
 */
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>Shows one group of objects and hides another as its toggle turns on, the reverse as it turns off.</summary>
public class ToggleUtil : MonoBehaviour
{
    public Toggle? toggle;

    public GameObject[] isOnShow = [];

    public GameObject[] isOnHide = [];

    protected override void Start()
    {
        base.Start();
        if (toggle == null)
        {
            return;
        }

        toggle.onValueChanged.AddListener(Apply);
        // The listener hears only later changes, so the starting state is applied here.
        Apply(toggle.isOn);
    }

    private void Apply(bool on)
    {
        SetAll(isOnShow, nameof(isOnShow), on);
        // Runs last, so an object listed in both arrays ends up active only while the toggle is
        // off.
        SetAll(isOnHide, nameof(isOnHide), !on);
    }

    private static void SetAll(GameObject[] objects, string field, bool active)
    {
        for (var i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            if (!IsAlive(go))
            {
                throw new InvalidOperationException($"{field}[{i}] is missing");
            }

            go.SetActive(active);
        }
    }
}
