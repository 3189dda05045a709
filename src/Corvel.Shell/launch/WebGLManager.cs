using Corvel.Engine;

namespace Corvel;

/// <summary>The page parameters of the package-mode launcher, by name; filled once per start and never cleared.</summary>
public sealed class WebGLManager : MonoSingleton<WebGLManager>
{
    /// <summary>The persistent setting the "lang" parameter writes.</summary>
    public const string LanguageKey = "languageid";

    public WebGLReceiver? receiver;

    public Dictionary<string, string> dict = new(StringComparer.Ordinal);

    /// <summary>The stored value, or null (logged) when there is none.</summary>
    public string? GetKey(string key)
    {
        if (dict.TryGetValue(key, out var value))
        {
            return value;
        }

        Debug.Log("can not fine key = " + key);
        return null;
    }

    /// <summary>Stores a parameter; the first value of a name is kept. "lang" en/pt also selects the language setting.</summary>
    public void AddKey(string key, string keyValue)
    {
        Debug.Log("add key = " + key + "  value = " + keyValue);
        if (key == "lang")
        {
            switch (keyValue)
            {
                case "en":
                    PlayerPrefs.SetInt(LanguageKey, 1);
                    break;
                case "pt":
                    PlayerPrefs.SetInt(LanguageKey, 2);
                    break;
            }
        }

        if (!dict.TryAdd(key, keyValue))
        {
            Debug.Log("can not fine key = " + key);
        }
    }

    /// <summary>The UTF-8 bytes of <paramref name="url"/> percent-encoded for an address, a blank as "+".</summary>
    public string UrlEncode(string url) => HttpTool.UrlEncode(url) ?? "";

    protected override void Init()
    {
        if (receiver == null)
        {
            receiver = GetComponent<WebGLReceiver>();
        }
    }
}
