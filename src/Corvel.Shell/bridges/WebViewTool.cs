using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A web page for the scripts. The desktop's web view is the system browser: it needs no initialisation
/// of its own, so a load calls <c>initCallBack</c> on the next frame and then opens the page there.
/// </summary>
public class WebViewTool : MonoBehaviour
{
    /// <summary>Loads <paramref name="url"/> (absolute http or https only) after calling <paramref name="initCallBack"/>; returns at once.</summary>
    public void LoadUrl(string url, Action? initCallBack) => StartCoroutine(Load(url, initCallBack));

    private static IEnumerator Load(string url, Action? initCallBack)
    {
        yield return null;
        // A callback of a script environment closed by a restart is dropped, never called.
        ScriptCallback.Live(initCallBack)?.Invoke();
        if (!DesktopOpener.IsWebAddress(url))
        {
            Debug.LogWarning("WebViewTool.LoadUrl: only absolute http and https pages are opened");
            yield break;
        }

        DesktopOpener.OpenUrl(url);
    }
}
