using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Plays the game's audio: one background music track, one looping game sound and short game sounds on a
/// small pool of players. Clips come from bundles through the resources facade and are cached by bundle and
/// clip name. When the scene configures no players the manager makes its own on first use.
/// </summary>
public sealed class SoundPlayerManager : MonoSingleton<SoundPlayerManager>
{
    /// <summary>The requester name of every clip request, spelled as the scripts' bundle bookkeeping knows it.</summary>
    public const string RequesterName = "SoundPlayerManger";

    /// <summary>How many pool players the manager makes when the scene configures none.</summary>
    public const int DefaultPoolSize = 3;

    public AudioSource? bgAudioSource;

    public AudioSource? loopSound;

    /// <summary>The pool for short game sounds, searched in array order.</summary>
    public AudioSource?[] gameSourceList = [];

    /// <summary>The clip cache: bundle name, then clip name.</summary>
    public Dictionary<string, Dictionary<string, AudioClip>>? dict = new();

    /// <summary>When false, short game sounds are neither played nor requested.</summary>
    public bool canPlayGameSound = true;

    private bool _disposed;

    /// <summary>
    /// The bundle of the most recent clip request. Arrivals no longer read it: each request files its clip
    /// under its own bundle, so overlapping requests of different bundles cannot swap names.
    /// </summary>
    public string curAbName { get; private set; } = "";

    public void PlayMusic(string abName, string clipName)
    {
        if (InService())
        {
            FromCacheOrRequest(abName, clipName, cache: true, clip => PlayClicp(bgAudioSource, clip, clipName));
        }
    }

    public void PlayGameSound(string abName, string clipName)
    {
        if (canPlayGameSound && InService())
        {
            FromCacheOrRequest(abName, clipName, cache: true, clip => PlayOnIdle(clip, clipName));
        }
    }

    /// <summary>Plays on the looping player; a requested clip is not cached. Muting game sounds does not stop it.</summary>
    public void PlayLoopGameSound(string abName, string clipName)
    {
        if (InService())
        {
            FromCacheOrRequest(abName, clipName, cache: false, clip => PlayClicp(loopSound, clip, clipName));
        }
    }

    public void StopLoopSound()
    {
        if (Alive(loopSound) is { } source)
        {
            source.Stop();
        }
    }

    /// <summary>Stops every playing pool player whose clip has this name, letter case aside.</summary>
    public void StopSound(string clipName)
    {
        var wanted = (clipName ?? "").ToLowerInvariant();
        foreach (var source in Pool())
        {
            if (source.isPlaying && source.clip is { } clip && clip.name.ToLowerInvariant() == wanted)
            {
                source.Stop();
            }
        }
    }

    /// <summary>The first pool player that is not playing, or null when every one is busy.</summary>
    public AudioSource? GetIdleSource()
    {
        foreach (var source in Pool())
        {
            if (!source.isPlaying)
            {
                return source;
            }
        }

        return null;
    }

    /// <summary>Sets <paramref name="clip"/> on <paramref name="source"/> and starts it; <paramref name="clipName"/> is not used.</summary>
    // Spelled as the scripts call it.
    public void PlayClicp(AudioSource? source, AudioClip? clip, string? clipName)
    {
        if (Alive(source) is not { } player || clip == null)
        {
            return;
        }

        player.clip = clip;
        player.Play();
    }

    /// <summary>Mutes or unmutes the background music only.</summary>
    public void SetMute(bool mute)
    {
        if (Alive(bgAudioSource) is { } source)
        {
            source.mute = mute;
        }
    }

    /// <summary>The music keeps playing either way: at volume 1, or silently at 0.</summary>
    public void IsPlayBgMusic(bool isPlay)
    {
        if (Alive(bgAudioSource) is { } source)
        {
            source.volume = isPlay ? 1f : 0f;
        }
    }

    /// <summary>Stops the music and every playing pool player, releases the singleton and drops the cache; the manager is not used again.</summary>
    public override void Dispose()
    {
        Alive(bgAudioSource)?.Stop();
        foreach (var source in Pool())
        {
            if (source.isPlaying)
            {
                source.Stop();
            }
        }

        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }

        dict?.Clear();
        dict = null;
        _disposed = true;
    }

    private bool InService()
    {
        if (_disposed)
        {
            Debug.LogError("SoundPlayerManager: used after Dispose; nothing is played");
            return false;
        }

        EnsurePlayers();
        return true;
    }

    private AudioClip? Cached(string abName, string clipName) =>
        abName is not null && clipName is not null && dict is not null && dict.TryGetValue(abName, out var clips)
            && clips.TryGetValue(clipName, out var clip) && clip != null
            ? clip
            : null;

    private void Store(string abName, string clipName, AudioClip clip)
    {
        if (dict is null)
        {
            return;
        }

        if (!dict.TryGetValue(abName, out var clips))
        {
            clips = new Dictionary<string, AudioClip>();
            dict[abName] = clips;
        }

        clips[clipName] = clip;
    }

    /// <summary>Plays a cached clip at once; otherwise asks the facade and plays the clip when it arrives.</summary>
    private void FromCacheOrRequest(string abName, string clipName, bool cache, Action<AudioClip> play)
    {
        if (Cached(abName, clipName) is { } clip)
        {
            play(clip);
            return;
        }

        curAbName = abName;
        ResourcesManager.Instance.GetSoundAsync(abName, clipName, (clip, deliveredName) =>
        {
            // A clip the facade could not deliver is not played; one arriving after Dispose or destruction is dropped.
            if (clip == null || _disposed || !IsAlive(this))
            {
                return;
            }

            if (cache)
            {
                Store(abName, deliveredName ?? clipName, clip);
            }

            play(clip);
        }, RequesterName);
    }

    private void PlayOnIdle(AudioClip clip, string clipName)
    {
        // With every pool player busy the sound is dropped.
        if (GetIdleSource() is { } idle)
        {
            PlayClicp(idle, clip, clipName);
        }
    }

    private IEnumerable<AudioSource> Pool()
    {
        foreach (var source in gameSourceList ?? [])
        {
            if (Alive(source) is { } live)
            {
                yield return live;
            }
        }
    }

    private static AudioSource? Alive(AudioSource? source) => source != null && IsAlive(source) ? source : null;

    /// <summary>A manager that no scene configured still sounds: music and loop players that loop, and a small pool.</summary>
    private void EnsurePlayers()
    {
        if (bgAudioSource == null && loopSound == null && (gameSourceList is null || gameSourceList.Length == 0))
        {
            bgAudioSource = Player("BgMusic", loop: true);
            loopSound = Player("LoopSound", loop: true);
            gameSourceList = Enumerable.Range(0, DefaultPoolSize).Select(i => Player("GameSound" + i, loop: false)).ToArray();
        }
    }

    private AudioSource Player(string name, bool loop)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        return source;
    }
}
