namespace Corvel.Engine.Raylib;

/// <summary>How the window host opens its window; the first size comes from <see cref="Hosting.HostOptions"/>.</summary>
public sealed record WindowOptions
{
    /// <summary>The title bar text; the application's product name when not set.</summary>
    public string? Title { get; init; }

    /// <summary>The window icon (RGBA, any size the desktop accepts); none keeps the desktop's default.</summary>
    public Texture2D? Icon { get; init; }

    /// <summary>Waits for the display's refresh before showing each frame.</summary>
    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>Opens the sound card (falls back to the silent device when there is none); off plays silently.</summary>
    public bool Audio { get; init; } = true;
}
