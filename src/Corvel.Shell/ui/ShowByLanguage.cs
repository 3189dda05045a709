using Corvel.Engine;

namespace Corvel;

/// <summary>An object shown only while the player's language is <see cref="showOnLaungeId"/>.</summary>
public class ShowByLanguage : MonoBehaviour
{
    /// <summary>The language assumed while none is stored.</summary>
    public int languageId = (int)Language.Portuguese;

    // The field's spelling is what scenes store.
    public Language showOnLaungeId = Language.Portuguese;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(WebGLManager.LanguageKey))
        {
            languageId = PlayerPrefs.GetInt(WebGLManager.LanguageKey);
        }

        gameObject.SetActive((int)showOnLaungeId == languageId);
    }
}
