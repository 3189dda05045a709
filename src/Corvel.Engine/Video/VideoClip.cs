namespace Corvel.Engine.Video;

/// <summary>
/// A video file held as its bytes (a bundle's clip, or made by <see cref="Create"/>). Its size, rate
/// and length are read from the file the first time one is asked for, or when a player prepares it;
/// a file that cannot be read gives zeros there and an error event on the player.
/// </summary>
public sealed class VideoClip : Object
{
    private VideoStreamInfo? _info;

    private VideoClip(string name, byte[] bytes)
    {
        this.name = name;
        Bytes = bytes;
    }

    /// <summary>The name the clip was made with (a bundle asset's name).</summary>
    public string originalPath => name;

    public double length => Info?.Length ?? 0;

    public ulong frameCount => (ulong)(Info?.FrameCount ?? 0);

    public double frameRate => Info?.FrameRate ?? 0;

    public uint width => (uint)(Info?.Width ?? 0);

    public uint height => (uint)(Info?.Height ?? 0);

    public ushort audioTrackCount => (ushort)(Info is { HasAudio: true } ? 1 : 0);

    internal byte[] Bytes { get; }

    private VideoStreamInfo? Info
    {
        get
        {
            if (_info is null && VideoFile.Of(this) is { } file)
            {
                try
                {
                    _info = VideoProbe.Run(file, VideoInput.File(file), CancellationToken.None);
                }
                catch (VideoException)
                {
                    return null;
                }
            }

            return _info;
        }
    }

    public static VideoClip Create(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new VideoClip(name ?? "", bytes);
    }

    internal void Remember(VideoStreamInfo info) => _info ??= info;
}
