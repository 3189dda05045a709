namespace Corvel.Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> takes its video from.</summary>
public enum VideoSource
{
    /// <summary>The <see cref="VideoPlayer.clip"/> asset.</summary>
    VideoClip,

    /// <summary>The <see cref="VideoPlayer.url"/>: an http(s) address or a file in the app's folders.</summary>
    Url,
}
