using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// Remote images: fetched by address into the save folder under their image names (later starts read
/// them from disk, they are never fetched again while the file exists) and kept decoded in the image
/// cache until <see cref="ClearLoadImage"/>. Each fetch runs on its own loader under this object.
/// </summary>
public sealed partial class ResourcesManager
{
    /// <summary>Prefetch loaders by image name.</summary>
    public Dictionary<string, ImageLoader> onlyLoadImageDict = new(StringComparer.Ordinal);

    /// <summary>Delivery loaders by image name; they stay (idle) after they finish.</summary>
    public Dictionary<string, ImageLoader> LoadImageDict = new(StringComparer.Ordinal);

    /// <summary>The image cache: decoded textures by image name.</summary>
    // "catch" for "cache" here and in the members below: the scripts use these names.
    public Dictionary<string, Texture2D> catchImage = new(StringComparer.Ordinal);

    /// <summary>Kept for the scripts; the loaders count their own attempts.</summary>
    public Dictionary<string, int> retryLoadImage = new(StringComparer.Ordinal);

    /// <summary>Kept for the scripts; the loaders use their own limit.</summary>
    public int retryCount = 10;

    /// <summary>Kept for the scripts; the loaders use <see cref="LoadtImageTimeOut"/>.</summary>
    public int loadImageRromURLTimeOut = 2;

    /// <summary>
    /// Delivers the image: from the image cache, else from the save folder (then cached), else through a
    /// loader. A request for a name whose loader exists already gets no callback.
    /// </summary>
    public void LoadImageFromLocalOrURL(string imageName, string imageUrl, Action<Texture2D>? callBack)
    {
        if (imageName is not null && catchImage.TryGetValue(imageName, out var cached))
        {
            if (IsAlive(cached))
            {
                callBack?.Invoke(cached);
                return;
            }

            catchImage.Remove(imageName);
        }

        if (!SavedImage.TryResolve(imageName, out var path))
        {
            return;
        }

        if (SavedImage.ReadIfPresent(path) is { } saved)
        {
            callBack?.Invoke(saved);
            catchImage[imageName!] = saved;
            return;
        }

        if (LoadImageDict.ContainsKey(imageName!))
        {
            return;
        }

        var loader = NewLoader();
        loader.LoadImageFromLocalOrURL(imageName!, imageUrl, LoadtImageTimeOut, callBack);
        Adopt(loader, imageName!);
        LoadImageDict[imageName!] = loader;
    }

    /// <summary>Prefetches the image into the save folder; nothing happens when it is there or being fetched.</summary>
    public void LoadImageOnly(string imageName, string imageUrl)
    {
        if (!SavedImage.TryResolve(imageName, out var path)
            || File.Exists(path) || LoadImageDict.ContainsKey(imageName) || onlyLoadImageDict.ContainsKey(imageName))
        {
            return;
        }

        var loader = NewLoader();
        loader.LoadImageOnly(imageName, imageUrl, LoadtImageTimeOut, OnImageLoaded);
        Adopt(loader, imageName);
        onlyLoadImageDict[imageName] = loader;
    }

    /// <summary>Puts a texture into the image cache, replacing an earlier one of that name.</summary>
    public void AddCatchImage(string imageName, Texture2D t2d)
    {
        ArgumentNullException.ThrowIfNull(imageName);
        catchImage[imageName] = t2d;
    }

    /// <summary>Destroys every loader (ending their fetches) and every cached texture.</summary>
    public void ClearLoadImage()
    {
        foreach (var loader in LoadImageDict.Values)
        {
            DestroyLoader(loader);
        }

        LoadImageDict.Clear();
        foreach (var loader in onlyLoadImageDict.Values)
        {
            DestroyLoader(loader);
        }

        onlyLoadImageDict.Clear();
        foreach (var texture in catchImage.Values)
        {
            Destroy(texture);
        }

        catchImage.Clear();
    }

    /// <summary>
    /// A routine that shows a packaged image in <paramref name="rawimage"/>: the save-folder copy, else the
    /// package folder's file (then copied to the save folder). The caller runs it.
    /// </summary>
    public IEnumerator ShowRawImage(RawImage rawimage, string rawImageName, bool setNativeSize)
    {
        ArgumentNullException.ThrowIfNull(rawimage);
        if (!SavedImage.TryResolve(rawImageName, out var savePath) || !SavedImage.TryResolveIn(Application.streamingAssetsPath, rawImageName, out var packagePath))
        {
            yield break;
        }

        Texture2D? texture = null;
        if (File.Exists(savePath))
        {
            texture = SavedImage.ReadIfPresent(savePath);
            if (texture is null)
            {
                Debug.LogError("ShowRawImage " + savePath + ": " + SavedImage.DecodeFailed);
            }
        }
        else
        {
            using var request = WebRequest.Get(packagePath);
            yield return request.SendWebRequest();
            if (request.isNetworkError || request.isHttpError)
            {
                Debug.LogError("ShowRawImage " + packagePath + ": " + request.error);
            }
            else if (SavedImage.Decode(request.downloadHandler.data) is not { } decoded)
            {
                Debug.LogError("ShowRawImage " + packagePath + ": " + SavedImage.DecodeFailed);
            }
            else if (SavedImage.Write(savePath, request.downloadHandler.data))
            {
                texture = decoded;
            }
        }

        if (texture is not null && rawimage != null)
        {
            rawimage.texture = texture;
            rawimage.gameObject.SetActive(true);
            if (setNativeSize)
            {
                rawimage.SetNativeSize();
            }
        }

        yield return null;
    }

    /// <summary>A prefetch finished: its loader goes.</summary>
    private void OnImageLoaded(string imageName)
    {
        if (onlyLoadImageDict.Remove(imageName, out var loader))
        {
            DestroyLoader(loader);
        }
    }

    private ImageLoader NewLoader() =>
        imageLoaderTem != null ? Instantiate(imageLoaderTem) : new GameObject(nameof(ImageLoader)).AddComponent<ImageLoader>();

    private void Adopt(ImageLoader loader, string imageName)
    {
        loader.gameObject.name = imageName;
        loader.transform.SetParent(transform, false);
    }

    private static void DestroyLoader(ImageLoader loader)
    {
        if (loader != null)
        {
            // Destruction waits for the end of the frame; the fetch must not deliver before then.
            loader.StopAllCoroutines();
            Destroy(loader.gameObject);
        }
    }
}
