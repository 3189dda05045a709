using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Fetches one remote image into the save folder and the facade's image cache; one instance per image,
/// made from the facade's template and placed under its object. A failed request is tried again at once
/// until <see cref="retryCount"/> attempts have failed. Destroying the object ends the fetch.
/// </summary>
public sealed class ImageLoader : MonoBehaviour
{
    /// <summary>Failed attempts per image name.</summary>
    public Dictionary<string, int> retryLoadImage = new(StringComparer.Ordinal);

    /// <summary>The attempt limit.</summary>
    public int retryCount = 100;

    /// <summary>Request time-out in seconds; 0 waits without limit.</summary>
    public int timeOut;

    public string imageUrl = "";
    public string imageName = "";

    /// <summary>Completion notice of a prefetch.</summary>
    public Action<string>? onImageLoaded;

    /// <summary>The last decoded texture.</summary>
    public Texture2D? texture;

    private bool _fetching;
    private int _fetchNumber;
    private ulong _received;
    private ulong _receivedWhenAsked;

    /// <summary>
    /// Whether a fetch is running and has received bytes since the last time this was asked: a slow
    /// transfer that still moves is worth keeping, where starting afresh would only lose what arrived.
    /// </summary>
    public bool IsMakingProgress()
    {
        var progressed = _fetching && _received > _receivedWhenAsked;
        _receivedWhenAsked = _received;
        return progressed;
    }

    /// <summary>Prefetch: notifies at once when the file is in the save folder, else fetches it (no texture callback).</summary>
    public void LoadImageOnly(string imageName, string imageUrl, int timeOut, Action<string>? onImageLoaded)
    {
        this.imageName = imageName;
        this.imageUrl = imageUrl;
        this.timeOut = timeOut;
        this.onImageLoaded = onImageLoaded;
        if (!SavedImage.TryResolve(imageName, out var path))
        {
            return;
        }

        if (File.Exists(path))
        {
            onImageLoaded?.Invoke(imageName);
            return;
        }

        StartCoroutine(Fetch(path, null));
    }

    /// <summary>Delivers the image from the save folder, or fetches it when it is missing or does not decode.</summary>
    public void LoadImageFromLocalOrURL(string imageName, string imageUrl, int timeOut, Action<Texture2D>? callBack)
    {
        this.imageName = imageName;
        this.imageUrl = imageUrl;
        this.timeOut = timeOut;
        if (SavedImage.TryResolve(imageName, out var path))
        {
            StartCoroutine(LocalOrRemote(path, callBack));
        }
    }

    private IEnumerator LocalOrRemote(string path, Action<Texture2D>? callBack)
    {
        if (SavedImage.ReadIfPresent(path) is { } saved)
        {
            texture = saved;
            ScriptCallback.Live(callBack)?.Invoke(saved);
            yield break;
        }

        yield return Fetch(path, callBack);
    }

    private IEnumerator Fetch(string path, Action<Texture2D>? callBack)
    {
        // A retry starts the next fetch from inside this one's error report; only the latest fetch counts.
        var number = ++_fetchNumber;
        _fetching = true;
        _received = _receivedWhenAsked = 0;
        yield return SavedImage.Fetch(imageUrl, timeOut, path,
            _ => Retry(path, callBack),
            fetched =>
            {
                texture = fetched;
                ScriptCallback.Live(callBack)?.Invoke(fetched);
                ScriptCallback.Prune(ref onImageLoaded)?.Invoke(imageName);
                ResourcesManager.Instance.AddCatchImage(imageName, fetched);
            },
            received => _received = received);
        if (number == _fetchNumber)
        {
            _fetching = false;
        }
    }

    private void Retry(string path, Action<Texture2D>? callBack)
    {
        var count = retryLoadImage.GetValueOrDefault(imageName) + 1;
        retryLoadImage[imageName] = count;
        if (count < retryCount)
        {
            Debug.LogWarning("第" + count + "次重新请求" + imageUrl);
            StartCoroutine(LocalOrRemote(path, callBack));
        }
    }
}
