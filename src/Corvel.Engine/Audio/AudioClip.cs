namespace Corvel.Engine;

/// <summary>
/// A sound held decoded in memory: interleaved float samples in -1..1. Clips come from WAV, OGG or
/// MP3 bytes (<see cref="Create(string, byte[])"/>) or are made empty and filled by code. An audio
/// device keeps its own copy per clip: it reloads when <see cref="Version"/> changes and frees it
/// when <see cref="Destroyed"/> is raised.
/// </summary>
public sealed class AudioClip : Object
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        base.name = name ?? "";
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Raised on the main thread when a clip is destroyed, so a device can free its copy.</summary>
    public static event Action<AudioClip>? Destroyed;

    /// <summary>Samples per channel.</summary>
    public int samples => _data.Length / channels;

    public int channels { get; }

    /// <summary>Samples per second and channel.</summary>
    public int frequency { get; }

    /// <summary>Duration in seconds.</summary>
    public float length => (float)lengthAsDouble;

    public double lengthAsDouble => samples / (double)frequency;

    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;

    /// <summary>Interleaved samples as a device plays them.</summary>
    public ReadOnlySpan<float> SampleData => _data;

    /// <summary>Changes whenever <see cref="SetData"/> changes the samples.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes a WAV, OGG or MP3 file; throws <see cref="AudioDecodeException"/> with the reason when the bytes are not one.</summary>
    public static AudioClip Create(string name, byte[] fileBytes)
    {
        try
        {
            var decoded = AudioDecoder.Decode(fileBytes);
            return new AudioClip(name, decoded.Samples, decoded.Channels, decoded.Frequency);
        }
        catch (AudioDecodeException e)
        {
            throw new AudioDecodeException($"Sound \"{name}\" cannot be decoded: {e.Message}.");
        }
    }

    /// <summary>Decodes a WAV, OGG or MP3 file; on failure <paramref name="error"/> says why and no clip is made.</summary>
    public static bool TryDecode(string name, byte[] fileBytes, out AudioClip? clip, out string error)
    {
        try
        {
            clip = Create(name, fileBytes);
            error = "";
            return true;
        }
        catch (AudioDecodeException e)
        {
            clip = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (AudioLimits.CheckFormat(channels, frequency) is { } problem)
        {
            throw new ArgumentException($"An audio clip cannot have {problem}.", nameof(channels));
        }

        if (lengthSamples <= 0 || (long)lengthSamples * channels > AudioLimits.MaxSamples)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"A clip holds 1..{AudioLimits.MaxSamples / channels} samples per channel, not {lengthSamples}.");
        }

        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Copies interleaved samples starting at sample <paramref name="offsetSamples"/> (per channel) into <paramref name="data"/>, wrapping round to the start at the end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (!CheckRange(data, offsetSamples))
        {
            return false;
        }

        Wrapped(data.Length, offsetSamples, (clipStart, dataStart, count) => _data.AsSpan(clipStart, count).CopyTo(data.AsSpan(dataStart, count)));
        return true;
    }

    /// <summary>Writes interleaved samples from sample <paramref name="offsetSamples"/> on, wrapping round to the start at the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (!CheckRange(data, offsetSamples))
        {
            return false;
        }

        Wrapped(data.Length, offsetSamples, (clipStart, dataStart, count) => data.AsSpan(dataStart, count).CopyTo(_data.AsSpan(clipStart, count)));
        Version++;
        return true;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        base.DestroyNow();
        Destroyed?.Invoke(this);
    }

    private bool CheckRange(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0 || offsetSamples >= samples)
        {
            Debug.LogError($"AudioClip \"{name}\": sample offset {offsetSamples} is outside 0..{samples - 1} or no buffer was given.");
            return false;
        }

        return true;
    }

    private void Wrapped(int length, int offsetSamples, Action<int, int, int> copy)
    {
        var done = 0;
        var position = offsetSamples * channels;
        while (done < length)
        {
            var count = Math.Min(length - done, _data.Length - position);
            copy(position, done, count);
            done += count;
            position = 0;
        }
    }
}
