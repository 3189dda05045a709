using System.Collections;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// Saves what a raw image shows into the desktop's gallery, the user's pictures folder: as
/// pictures + "/" + album + "/" + filename (".png" added when missing), never over an earlier picture
/// (" (2)", " (3)" … are added instead), written whole or not at all.
/// </summary>
public class NativeGalleryHelper : MonoBehaviour
{
    /// <summary>The gallery folder; the user's pictures folder unless set.</summary>
    public static string PicturesFolder { get; set; } = DefaultPicturesFolder();

    /// <summary>
    /// Starts the save and returns at once; <paramref name="callback"/> gets (true, the file's path) once the
    /// picture is stored, or (false, the reason), on a later frame.
    /// </summary>
    public void SaveImage(RawImage image, string album, string filename, Action<bool, string>? callback)
    {
        album ??= "";
        var failure = Check(image, album, filename, out var pixels);
        StartCoroutine(Save(failure, pixels, album, filename, callback));
    }

    private static string? Check(RawImage? image, string? album, string? filename, out (int Width, int Height, byte[] Rgba) pixels)
    {
        pixels = default;
        if (!IsPlainName(album, allowEmpty: true))
        {
            return "the album must be a plain folder name";
        }

        if (!IsPlainName(filename, allowEmpty: false))
        {
            return "the file name must be a plain file name";
        }

        if (!IsAlive(image) || image!.texture is not Texture2D texture || !IsAlive(texture))
        {
            return "the image shows no picture";
        }

        pixels = (texture.width, texture.height, texture.PixelData.ToArray());
        return null;
    }

    private static IEnumerator Save(string? failure, (int Width, int Height, byte[] Rgba) pixels, string album, string filename, Action<bool, string>? callback)
    {
        var store = failure is null ? Task.Run(() => Store(pixels, album, filename)) : Task.FromException<string>(new ArgumentException(failure));
        yield return new WaitUntil(() => store.IsCompleted);
        var saved = store.IsCompletedSuccessfully;
        var text = saved ? store.Result : store.Exception!.InnerException!.Message;
        if (!saved)
        {
            Debug.LogWarning("SaveImage: " + text);
        }

        // A callback of a script environment closed by a restart is dropped, never called.
        ScriptCallback.Live(callback)?.Invoke(saved, text);
    }

    private static string Store((int Width, int Height, byte[] Rgba) pixels, string album, string filename)
    {
        var png = PngEncoder.Encode(pixels.Width, pixels.Height, pixels.Rgba);
        var folder = album.Length == 0 ? PicturesFolder : Path.Combine(PicturesFolder, album);
        Directory.CreateDirectory(folder);
        var name = filename.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? filename[..^4] : filename;
        var path = Path.Combine(folder, name + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{name} ({n}).png");
        }

        AtomicFile.WriteAllBytes(path, png);
        return path;
    }

    private static bool IsPlainName(string? name, bool allowEmpty) =>
        name is null ? allowEmpty
        : name.Length == 0 ? allowEmpty
        : name.Length <= 200 && !name.Contains('/') && !name.StartsWith('.') && SafePath.IsSafeRelative(name, out _);

    private static string DefaultPicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? pictures : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }
}
