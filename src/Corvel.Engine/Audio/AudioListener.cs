namespace Corvel.Engine;

/// <summary>The ears of the scene; its static volume and pause act on every audio source.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;
    private static bool _pause;

    /// <summary>Master volume 0..1.</summary>
    public static float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            AudioDevice.Current.SetMasterVolume(_volume);
        }
    }

    /// <summary>While true every source is held where it is; playing state and time stand still.</summary>
    public static bool pause
    {
        get => _pause;
        set
        {
            if (_pause == value)
            {
                return;
            }

            AudioSystem.BeforeListenerPause();
            _pause = value;
            AudioSystem.ListenerPauseChanged(value);
        }
    }
}
