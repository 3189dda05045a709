using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>
/// One playing clip as a Raylib audio stream of 32-bit float samples at the clip's rate (Raylib
/// converts to the card's rate). Clips with more than two channels play their front pair.
/// </summary>
internal sealed class StreamVoice : IDisposable
{
    /// <summary>Frames per stream buffer; Raylib double-buffers, so about 0.2 s at 44.1 kHz is queued.</summary>
    public const int BufferFrames = 4096;

    private readonly AudioStream _stream;
    private readonly int _channels;
    private readonly float[] _buffer;
    private long _frame;
    private int _silentBuffers;
    private bool _paused;
    private float _pitch;

    public StreamVoice(AudioClip clip, VoiceStart start)
    {
        Clip = clip;
        Loop = start.Loop;
        _channels = Math.Min(2, clip.channels);
        _buffer = new float[BufferFrames * _channels];
        _frame = Math.Clamp((long)(start.StartSeconds * clip.frequency), 0, clip.samples);
        _stream = LoadAudioStream((uint)clip.frequency, 32, (uint)_channels);
        SetVolume(start.Volume);
        _pitch = 1f;
        SetPitch(start.Pitch);
        Pump();
        PlayAudioStream(_stream);
    }

    public AudioClip Clip { get; }

    public bool Loop { get; set; }

    public void SetVolume(float volume) => SetAudioStreamVolume(_stream, Math.Clamp(volume, 0f, 1f));

    /// <summary>A pitch of zero holds the voice where it is, as the engine's clock does.</summary>
    public void SetPitch(float pitch)
    {
        _pitch = pitch;
        if (pitch > 0f)
        {
            SetAudioStreamPitch(_stream, pitch);
        }

        ApplyPause();
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        ApplyPause();
    }

    /// <summary>Refills the buffers the card has played; false once a clip that does not loop has been heard to its end.</summary>
    public unsafe bool Pump()
    {
        while (IsAudioStreamProcessed(_stream))
        {
            if (_silentBuffers >= 2)
            {
                return false;
            }

            Fill();
            fixed (float* data = _buffer)
            {
                UpdateAudioStream(_stream, data, BufferFrames);
            }
        }

        return true;
    }

    public void Dispose()
    {
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
    }

    private void ApplyPause()
    {
        if (_paused || _pitch <= 0f)
        {
            PauseAudioStream(_stream);
        }
        else
        {
            ResumeAudioStream(_stream);
        }
    }

    private void Fill()
    {
        var samples = Clip.SampleData;
        var clipChannels = Clip.channels;
        var clipFrames = samples.Length / clipChannels;
        var written = 0;
        while (written < BufferFrames)
        {
            if (_frame >= clipFrames)
            {
                if (!Loop)
                {
                    break;
                }

                _frame = 0;
            }

            var count = (int)Math.Min(BufferFrames - written, clipFrames - _frame);
            if (clipChannels == _channels)
            {
                samples.Slice((int)(_frame * clipChannels), count * clipChannels).CopyTo(_buffer.AsSpan(written * _channels));
            }
            else
            {
                for (var f = 0; f < count; f++)
                {
                    var from = (int)((_frame + f) * clipChannels);
                    _buffer[(written + f) * 2] = samples[from];
                    _buffer[(written + f) * 2 + 1] = samples[from + 1];
                }
            }

            written += count;
            _frame += count;
        }

        _buffer.AsSpan(written * _channels).Clear();
        _silentBuffers = written == 0 ? _silentBuffers + 1 : 0;
    }
}
