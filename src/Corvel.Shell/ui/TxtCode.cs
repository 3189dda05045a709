using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>A localised label: when enabled, its label shows the scripts' text for <see cref="key"/>.</summary>
public class TxtCode : MonoBehaviour
{
    /// <summary>Set by the scripts: the text for a key; shared by every label.</summary>
    public static Func<string, string?>? OnGetLocalizeText;

    public string key = "";

    /// <summary>The label to fill; the label on the same object when not set.</summary>
    public Text? textmpro;

    /// <summary>Fills the label with the text for <see cref="key"/>; a failure is logged and the label keeps its text.</summary>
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
            var text = OnGetLocalizeText(key);
            if (text is not null && textmpro != null)
            {
                textmpro.text = text;
            }
        }
        catch (Exception ex)
        {
            // The prefix stays as the games' logs have always shown it.
            Debug.Log("123" + ex);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (textmpro == null)
        {
            textmpro = GetComponent<Text>();
        }

        Localize();
    }
}
