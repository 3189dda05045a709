using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// Image files kept in the save folder under their image names. A name is a path below the save folder
/// and may not leave it; files are written whole (temporary file, then move), so a torn picture never
/// sits under its name. Images come from outside: a file or a picture beyond the limits below is refused
/// before it is decoded, so a small compressed "image bomb" cannot take gigabytes of memory.
/// </summary>
public static class SavedImage
{
    public const string DecodeFailed = "Failed to load image data into Texture2D.";

    /// <summary>The largest image file read or fetched, in bytes.</summary>
    public static long MaxFileBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>The largest width and height of a decoded image, in pixels (4096 × 4096 RGBA is 64 MiB).</summary>
    public static int MaxSide { get; set; } = 4096;

    /// <summary>The save-folder file of <paramref name="imageName"/>; false (logged) when the name would leave the folder.</summary>
    public static bool TryResolve(string? imageName, out string path) => TryResolveIn(Application.persistentDataPath, imageName, out path);

    /// <summary>As <see cref="TryResolve"/> below <paramref name="folder"/>.</summary>
    public static bool TryResolveIn(string folder, string? imageName, out string path)
    {
        if (SafePath.TryCombine(folder, imageName, out path, out var reason))
        {
            return true;
        }

        Debug.LogError("image name \"" + imageName + "\" refused: " + reason);
        return false;
    }

    /// <summary>The decoded file at <paramref name="path"/>; null when there is none or it does not decode (logged).</summary>
    public static Texture2D? ReadIfPresent(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                Debug.LogError("read " + path + ": " + TooLarge(length));
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("read " + path + ": " + exception.Message);
            return null;
        }

        return Decode(bytes);
    }

    /// <summary>A new texture of the PNG or JPEG <paramref name="bytes"/>, or null when they do not decode (the decoder logs why).</summary>
    public static Texture2D? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.LongLength > MaxFileBytes)
        {
            Debug.LogError("Texture2D.LoadImage: " + TooLarge(bytes.LongLength));
            return null;
        }

        var texture = new Texture2D(2, 2);
        if (texture.LoadImage(bytes, MaxSide, MaxSide))
        {
            return texture;
        }

        Engine.Object.DestroyImmediate(texture);
        return null;
    }

    private static string TooLarge(long length) => $"the image file holds {length} bytes, more than an image may ({MaxFileBytes})";

    /// <summary>Writes the file whole; false (logged) when that fails.</summary>
    public static bool Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("write " + path + ": " + exception.Message);
            return false;
        }
    }

    /// <summary>
    /// GETs <paramref name="url"/>; a decodable body is written to <paramref name="path"/> and handed to
    /// <paramref name="onStored"/>. A request error goes to <paramref name="onRequestError"/> with its text;
    /// an undecodable body is logged and dropped (not written). The request is released in every case.
    /// While the body arrives, <paramref name="onReceived"/> hears the bytes received so far, once a frame.
    /// </summary>
    public static IEnumerator Fetch(string url, int timeOut, string path, Action<string> onRequestError, Action<Texture2D> onStored, Action<ulong>? onReceived = null)
    {
        if (string.IsNullOrEmpty(url))
        {
            Debug.LogError("image " + path + ": no address to fetch it from");
            yield break;
        }

        using var request = WebRequest.Get(url);
        request.timeout = Math.Max(0, timeOut);
        request.SendWebRequest();
        while (!request.isDone)
        {
            onReceived?.Invoke(request.downloadedBytes);
            yield return null;
        }

        if (request.error is { } error)
        {
            onRequestError(error);
            yield break;
        }

        var bytes = request.downloadHandler.data;
        var texture = Decode(bytes);
        if (texture is null)
        {
            Debug.LogError(DecodeFailed);
            yield break;
        }

        if (!Write(path, bytes))
        {
            Engine.Object.DestroyImmediate(texture);
            yield break;
        }

        onStored(texture);
    }
}
