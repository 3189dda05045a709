using Corvel.Engine;

namespace Corvel.App;

/// <summary>The window's icon: a gold coin with a darker rim on a clear ground, drawn at start (the app ships no image files of its own).</summary>
public static class HostIcon
{
    public const int Size = 64;

    public static Texture2D Create()
    {
        var icon = new Texture2D(Size, Size) { name = "Corvel icon" };
        var pixels = new Color32[Size * Size];
        var centre = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var distance = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));
                // One pixel of soft edge keeps the disc round at small sizes.
                var alpha = Math.Clamp(Size / 2f - distance, 0f, 1f);
                var rim = distance > Size / 2f - 7;
                pixels[y * Size + x] = rim
                    ? new Color32(176, 120, 20, (byte)(alpha * 255))
                    : new Color32(250, 200, 60, (byte)(alpha * 255));
            }
        }

        icon.SetPixels32(pixels);
        icon.Apply();
        return icon;
    }
}
