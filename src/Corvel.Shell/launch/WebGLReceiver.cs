using Corvel.Engine;

namespace Corvel;

/// <summary>Receives the hosting page's address and keeps its query parameters for the scripts.</summary>
public sealed class WebGLReceiver : MonoBehaviour
{
    /// <summary>Kept for the scripts; nothing sets it.</summary>
    public bool Inited;

    /// <summary>Stores every "name=value" part of the address's query (the whole text when it has no "?").</summary>
    public void OnUrlCallback(string url)
    {
        Debug.Log("OnUrlCallback = " + url);
        var query = url ?? "";
        var mark = query.IndexOf('?');
        if (mark >= 0)
        {
            query = query[(mark + 1)..];
        }

        foreach (var part in query.Split('&'))
        {
            if (part.Contains('='))
            {
                var pieces = part.Split('=');
                WebGLManager.Instance.AddKey(pieces[0], pieces[1]);
            }
        }
    }
}
