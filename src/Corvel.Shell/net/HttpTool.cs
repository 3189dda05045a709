using System.Collections;
using System.Text;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// The shell's small HTTP client for text: GET with per-request callbacks, and two fire-and-forget
/// POSTs whose results go to shared callbacks. Every request runs as a routine of this component, so
/// every callback arrives on the main thread.
/// </summary>
public class HttpTool : MonoSingleton<HttpTool>
{
    private const string JsonContentType = "application/json";

    /// <summary>Kept for the scripts; the shell never calls it.</summary>
    public Action<string>? netHttpGetContent;

    /// <summary>Receives the response text of every successful POST.</summary>
    public Action<string>? netHttpPostContent;

    /// <summary>Receives the error text of a failed form POST.</summary>
    public Action<string>? httpError;

    /// <summary>Kept for the scripts; the shell never calls it.</summary>
    public Action? openGm;

    /// <summary>Time-out in seconds of GET and JSON POST requests.</summary>
    public int timeOut = 10;

    /// <summary>The last request number handed out; numbers start at 1 and are never reused.</summary>
    public int id;

    /// <summary>Success callbacks of GET requests by number; they stay registered after the request.</summary>
    public Dictionary<int, Action<int, string>?> httpGetDict = new();

    /// <summary>Error callbacks of GET requests by number; they stay registered after the request.</summary>
    public Dictionary<int, Action<int, string>?> httpGetErrorDict = new();

    /// <summary>Starts a GET and returns its number at once; the body or the error text goes to the callbacks of that number.</summary>
    public int HttpGet(string url, Action<int, string>? httpGetContent, Action<int, string>? httpError)
    {
        id += 1;
        httpGetDict[id] = httpGetContent;
        httpGetErrorDict[id] = httpError;
        StartCoroutine(Get(id, url));
        return id;
    }

    /// <summary>POSTs <paramref name="jsonData"/> as JSON; the answer goes to <see cref="netHttpPostContent"/>, a failure only to the log.</summary>
    public void HttpPost(string url, string jsonData)
    {
        Debug.Log("HttpPost url:" + url + " jsonData = " + HttpToolRedaction.ForLog(jsonData));
        StartCoroutine(PostJson(url, jsonData));
    }

    /// <summary>POSTs the map as web-form fields (in the map's order); the answer goes to <see cref="netHttpPostContent"/>, an error to <see cref="httpError"/>.</summary>
    public void HttpPost(string url, Dictionary<string, string> dic)
    {
        var form = new WWWForm();
        foreach (var (key, value) in dic)
        {
            form.AddField(key, value);
        }

        StartCoroutine(PostForm(url, form));
    }

    /// <summary>
    /// The UTF-8 bytes of <paramref name="text"/> in web-form encoding: letters, digits and "-_.!*()"
    /// kept, space as "+", every other byte as "%" and two lower-case hexadecimal digits; null for null.
    /// </summary>
    public static string? UrlEncode(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var encoded = new StringBuilder(text.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                || b is (byte)'-' or (byte)'_' or (byte)'.' or (byte)'!' or (byte)'*' or (byte)'(' or (byte)')')
            {
                encoded.Append((char)b);
            }
            else if (b == (byte)' ')
            {
                encoded.Append('+');
            }
            else
            {
                encoded.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return encoded.ToString();
    }

    private IEnumerator Get(int number, string url)
    {
        using var request = WebRequest.Get(url);
        request.timeout = timeOut;
        yield return request.SendWebRequest();
        if (!request.isHttpError && !request.isNetworkError)
        {
            // Callbacks of a script environment closed by a restart are dropped, never called.
            if (httpGetDict.TryGetValue(number, out var onContent))
            {
                ScriptCallback.Live(onContent)?.Invoke(number, request.downloadHandler.text);
            }
        }
        else if (httpGetErrorDict.TryGetValue(number, out var onError))
        {
            ScriptCallback.Live(onError)?.Invoke(number, request.error ?? "");
        }
    }

    private IEnumerator PostJson(string url, string jsonData)
    {
        using var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(jsonData ?? ""), JsonContentType);
        request.SetRequestHeader("Content-Type", JsonContentType);
        request.timeout = timeOut;
        Debug.Log("123");
        yield return request.SendWebRequest();
        if (!request.isHttpError && !request.isNetworkError)
        {
            Debug.Log("downloadHandler text:" + request.downloadHandler.text);
            ScriptCallback.Prune(ref netHttpPostContent)?.Invoke(request.downloadHandler.text);
        }
        else
        {
            Debug.LogWarning(request.error + "\n" + request.downloadHandler.text);
        }
    }

    private IEnumerator PostForm(string url, WWWForm form)
    {
        using var request = WebRequest.Post(url, form);
        request.SetRequestHeader("Content-Type", JsonContentType);
        yield return request.SendWebRequest();

        // A request that got no answer at all is a failure too, never an empty success.
        if (!request.isHttpError && !request.isNetworkError)
        {
            ScriptCallback.Prune(ref netHttpPostContent)?.Invoke(request.downloadHandler.text);
        }
        else
        {
            ScriptCallback.Prune(ref httpError)?.Invoke(request.error ?? "");
            Debug.LogWarning(request.error + "\n" + request.downloadHandler.text);
        }
    }
}
