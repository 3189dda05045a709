using Corvel.Engine;

namespace Corvel;

/// <summary>Loading-screen texts kept on the view for the scripts; its lookup counts languages from 1.</summary>
public sealed class StartLanguage : MonoBehaviour
{
    public List<StartLauangeConfig> config = new();

    /// <summary>
    /// The text of the first entry with <paramref name="key"/> and a text list: its text number
    /// <paramref name="languageId"/> counted from 1, or its first text when the list is shorter; "" when none matches.
    /// </summary>
    public string GetContent(string key, int languageId)
    {
        foreach (var entry in config)
        {
            if (entry.key != key || entry.contentList is not { Count: > 0 } texts)
            {
                continue;
            }

            return texts.Count < languageId || languageId < 1 ? texts[0] : texts[languageId - 1];
        }

        return "";
    }
}
