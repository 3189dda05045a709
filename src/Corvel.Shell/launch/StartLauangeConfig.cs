namespace Corvel;

/// <summary>One loading-screen text: its key and one text per language.</summary>
[Serializable]
// Spelled as game code written against this shell addresses it.
public sealed class StartLauangeConfig
{
    public string key = "";

    public List<string> contentList = new();
}
