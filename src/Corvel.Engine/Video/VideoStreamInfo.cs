namespace Corvel.Engine.Video;

/// <summary>What probing a video found: the picture's size, its frame rate, length and frames, and whether it has sound.</summary>
internal sealed record VideoStreamInfo(int Width, int Height, double FrameRate, double Length, long FrameCount, bool HasAudio)
{
    public int FrameBytes => Width * Height * 4;
}
