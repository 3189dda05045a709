using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>A localised text: when enabled, its element shows the scripts' text for <see cref="key"/>.</summary>
public class TxtCode : MonoBehaviour
{
    /// <summary>Set by the scripts: the text for a key.</summary>
    public static Func<string, string>? OnGetLocalizeText;

    public string key = "";

    /// <summary>The element to fill; the text element on the same object when not set.</summary>
    public Text? textmpro;

    /// <summary>Fills the element with the text for <see cref="key"/>; a failure is logged, the element left as it was.</summary>
    public void Localize()
    {
        // A lookup of a script environment closed by a restart is dropped, never called.
        ScriptCallback.Prune(ref OnGetLocalizeText);
        if (string.IsNullOrEmpty(key) || OnGetLocalizeText is null)
        {
            return;
        }

        try
        {
            if (textmpro == null)
            {
                textmpro = GetComponent<Text>();
            }

            if (textmpro != null)
            {
                textmpro.text = OnGetLocalizeText(key);
            }
        }
        catch (Exception ex)
        {
            Debug.Log("123" + ex.Message);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Localize();
    }
}
