using Corvel.Engine;

namespace Corvel;

/// <summary>The two looks of the bonus peg, one shown at a time.</summary>
public class PlinkoSpecialNode : MonoBehaviour
{
    public GameObject? normal;

    public GameObject? special;

    public void ShowNormal() => Show(normal: true);

    public void ShowSpecial() => Show(normal: false);

    private void Show(bool normal)
    {
        if (this.normal != null)
        {
            this.normal.SetActive(normal);
        }

        if (special != null)
        {
            special.SetActive(!normal);
        }
    }
}
