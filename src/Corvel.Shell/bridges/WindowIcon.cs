using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The window's icon on desktop, the counterpart of the launcher icon on a phone. The app package ships
/// its variants as package folder + "/appicons/" + index + ".png"; switching picks one of them, and the
/// window host, which listens to <see cref="Changed"/>, puts it on the window.
/// </summary>
public static class WindowIcon
{
    /// <summary>The folder of the icon variants inside the package folder.</summary>
    public const string VariantFolder = "appicons";

    /// <summary>Raised with the variant's file after each switch.</summary>
    public static event Action<string>? Changed;

    /// <summary>The index of the variant switched to last; -1 while the window shows its packaged default.</summary>
    public static int CurrentIndex { get; private set; } = -1;

    /// <summary>The file of the variant switched to last, or null.</summary>
    public static string? CurrentPath { get; private set; }

    /// <summary>The file of variant <paramref name="index"/> in the package folder.</summary>
    public static string VariantPath(int index) =>
        Path.Combine(Application.streamingAssetsPath, VariantFolder, index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");

    /// <summary>Switches to variant <paramref name="index"/>; false (and the icon unchanged) when the package has no such variant.</summary>
    public static bool Switch(int index)
    {
        var path = index >= 0 ? VariantPath(index) : "";
        if (index < 0 || new FileInfo(path) is not { Exists: true, Length: > 0 })
        {
            Debug.LogError("changeIcon: the package has no icon variant " + index);
            return false;
        }

        CurrentIndex = index;
        CurrentPath = path;
        Changed?.Invoke(path);
        return true;
    }
}
