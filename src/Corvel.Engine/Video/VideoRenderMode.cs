namespace Corvel.Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> puts its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>Only into <see cref="VideoPlayer.texture"/>, for scripts to use as they like.</summary>
    APIOnly,

    /// <summary>Into <see cref="VideoPlayer.targetTexture"/>, resized to the video's size.</summary>
    RenderTexture,

    /// <summary>Onto <see cref="VideoPlayer.targetRawImage"/>, whose texture becomes the video's.</summary>
    RawImage,
}
