namespace Corvel.Engine;

/// <summary>The system clipboard as text: the desktop's own under the window host, a buffer of the process without one.</summary>
public static class GUIUtility
{
    private static string s_buffer = "";

    public static string systemCopyBuffer
    {
        get => SystemClipboard is { } clipboard ? clipboard.Read() : s_buffer;
        set
        {
            value ??= "";
            if (SystemClipboard is { } clipboard)
            {
                clipboard.Write(value);
            }
            else
            {
                s_buffer = value;
            }
        }
    }

    /// <summary>Whether <see cref="systemCopyBuffer"/> reaches the desktop's clipboard (a window host runs) rather than a buffer of the process.</summary>
    public static bool hasSystemClipboard => SystemClipboard is not null;

    /// <summary>The host's clipboard; null keeps the text in the process.</summary>
    internal static (Func<string> Read, Action<string> Write)? SystemClipboard { get; set; }
}
