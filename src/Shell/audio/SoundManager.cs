using System.Numerics;
using KZ.Engine;
using KZ.Engine.Audio;
using KZ.Engine.Content;
using KZ.Engine.Platform;
using QRFramework;

/// <summary>
/// The game's one way to make sound: a looping music channel on the manager's object, a shared channel for
/// fire-and-forget effects, and pooled <see cref="AudioPlayer"/>s for effects that are followed one by one.
/// The two mute flags persist in the settings ("KZ_BGM", "KZ_SoundEffect"); the volumes last for the run.
/// </summary>
public sealed class SoundManager : AbstractManager<SoundManager>
{
    public const string PrefabName = "AudioSourcePrefab";

    public const string BgmMuteKey = "KZ_BGM";

    public const string SoundEffectMuteKey = "KZ_SoundEffect";

    /// <summary>The name the manager's object carries once the manager has set itself up.</summary>
    public const string ObjectName = "AudioMgr";

    public const string OnceAudioSourceName = "OnceAudioSource";

    private readonly Dictionary<string, AudioSamples> mClips = new(StringComparer.Ordinal);

    /// <summary>Players handed out by <see cref="CreateAudio"/> and not yet recovered.</summary>
    internal readonly List<AudioPlayer> audios = [];

    private bool _SoundEffectMute;
    private float _SoundEffectVolume = 1f;

    /// <summary>The music channel, on the manager's own object.</summary>
    public AudioSource bgmAudio { get; private set; } = null!;

    /// <summary>The shared one-shot channel, on an object of its own that survives scene loads.</summary>
    public AudioSource OnceAudioSource { get; private set; } = null!;

    /// <summary>The music channel's mute flag; muting stops the music and unmuting leaves it to the next <see cref="PlayBgm"/>.</summary>
    public bool BgmMute
    {
        get => bgmAudio.Mute;
        set
        {
            if (value == bgmAudio.Mute)
            {
                return;
            }

            bgmAudio.Mute = value;
            SetLocalBgmMute();
            if (value)
            {
                bgmAudio.Stop();
            }
        }
    }

    public float BgmVolumel
    {
        get => bgmAudio.Volume;
        set => bgmAudio.Volume = value;
    }

    /// <summary>Muting recovers every live player without calling its callback and mutes the shared channel.</summary>
    public bool SoundEffectMute
    {
        get => _SoundEffectMute;
        set
        {
            if (value == _SoundEffectMute)
            {
                return;
            }

            _SoundEffectMute = value;
            SetLocalSoundEffectMute();
            UpdateSoundMute();
        }
    }

    /// <summary>Effect volume from 0 to 1, applied at once to the shared channel and every live player.</summary>
    public float SoundEffectVolumel
    {
        get => _SoundEffectVolume;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The effect volume must be a number.");
            }

            value = Math.Clamp(value, 0f, 1f);
            if (value != _SoundEffectVolume)
            {
                _SoundEffectVolume = value;
                UpdateSoundVolume();
            }
        }
    }

    /// <summary>Builds both channels and applies the stored mute settings; runs when the component is created, and once only.</summary>
    public void Init()
    {
        if (OnceAudioSource is not null)
        {
            return;
        }

        bgmAudio = SceneObject.AddComponent<AudioSource>();
        bgmAudio.SpatialBlend = 0f;

        // The manager's object is the registry's "GameManager"; the registry holds it by reference, not by name.
        SceneObject.Name = ObjectName;
        SceneObject.KeepAcrossScenes(SceneObject);
        BgmMute = GetBgmMute();
        bgmAudio.Loop = true;
        bgmAudio.Play();

        var once = new SceneObject(OnceAudioSourceName);
        SceneObject.KeepAcrossScenes(once);
        OnceAudioSource = once.AddComponent<AudioSource>();
        OnceAudioSource.SpatialBlend = 0f;
        SoundEffectMute = GetSoundEffectMute();
    }

    public bool GetBgmMute() => Settings.GetInt(BgmMuteKey, 0) == 1;

    public bool GetSoundEffectMute() => Settings.GetInt(SoundEffectMuteKey, 0) == 1;

    public void SetLocalBgmMute() => Settings.SetInt(BgmMuteKey, bgmAudio.Mute ? 1 : 0);

    public void SetLocalSoundEffectMute() => Settings.SetInt(SoundEffectMuteKey, _SoundEffectMute ? 1 : 0);

    /// <summary>Switches the music to <paramref name="name"/> when another clip is on, and starts it when it is not playing.</summary>
    public void PlayBgm(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (bgmAudio.Clip is null || !string.Equals(bgmAudio.Clip.Name, name, StringComparison.Ordinal))
        {
            // The cache hands back the same samples for the same name, and assigning the current clip keeps it playing.
            bgmAudio.Clip = LoadAudioClip(name);
        }

        if (!bgmAudio.IsPlaying)
        {
            bgmAudio.Play();
        }
    }

    public void PauseBgm() => bgmAudio.Pause();

    public void UnPauseBgm() => bgmAudio.Resume();

    /// <summary>Plays the clip once on the shared channel, over whatever it already plays; nothing while effects are muted.</summary>
    public void PlayOnce(string name, float volumeScale)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_SoundEffectMute)
        {
            return;
        }

        AudioSamples? clip = LoadAudioClip(name);
        if (clip is not null)
        {
            OnceAudioSource.PlayOnce(clip, volumeScale);
        }
    }

    /// <summary>Plays the clip once at a world position at full volume (the effect volume does not apply); nothing while effects are muted.</summary>
    public void PlayOnce(string name, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_SoundEffectMute)
        {
            return;
        }

        AudioSamples? clip = LoadAudioClip(name);
        if (clip is not null)
        {
            AudioSystem.Require().PlayAt(clip, position);
        }
    }

    /// <summary>
    /// Spawns and starts a pooled player, or returns none while effects are muted. With <paramref name="autoRecover"/>
    /// or a callback the player goes back to the pool when it completes, and then the callback gets it.
    /// </summary>
    public AudioPlayer? CreateAudio(string name, bool autoRecover, bool loop, Action<AudioPlayer>? onComplete, float delay)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "The delay must be a finite number of seconds.");
        }

        if (_SoundEffectMute)
        {
            return null;
        }

        Transform? spawned = ObjectFactory.Instance.SpawnAudio(PrefabName);
        if (spawned is null)
        {
            return null;
        }

        AudioPlayer? player = spawned.SceneObject.GetComponent<AudioPlayer>();
        if (player is null)
        {
            EngineLog.Error($"The template \"{PrefabName}\" has no {nameof(AudioPlayer)}; no sound player was made.");
            ObjectFactory.Instance.DespawnAudio(spawned);
            return null;
        }

        AudioSource source = player.audioSource;
        source.PlayOnActivation = true;
        source.Clip = LoadAudioClip(name);
        source.Volume = _SoundEffectVolume;
        source.Loop = loop;
        player.SceneObject.SetActive(true);
        audios.Add(player);
        if (delay > 0)
        {
            player.PlayDelayed(delay);
        }
        else
        {
            player.Play();
        }

        if (autoRecover || onComplete is not null)
        {
            player.OnComplete = () =>
            {
                RecoverSoundEffect(player);
                onComplete?.Invoke(player);
            };
        }
        else
        {
            player.OnComplete = null;
        }

        return player;
    }

    /// <summary>Stops the player, forgets it and gives it back to the pool; its callback is dropped first.</summary>
    public void RecoverSoundEffect(AudioPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.audioSource.Stop();
        audios.Remove(player);
        player.OnComplete = null;
        ObjectFactory.Instance.DespawnAudio(player.Transform);
    }

    /// <summary>As <see cref="RecoverSoundEffect"/> but leaves <see cref="audios"/> alone, for use while it is walked.</summary>
    public void RecoverAudioSource(AudioPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.audioSource.Stop();
        player.OnComplete = null;
        ObjectFactory.Instance.DespawnAudio(player.Transform);
    }

    public void RecoverAllSoundEffect()
    {
        for (int i = 0; i < audios.Count; i++)
        {
            RecoverAudioSource(audios[i]);
        }

        audios.Clear();
    }

    public void PauseAllSoundEffect()
    {
        for (int i = 0; i < audios.Count; i++)
        {
            audios[i].Pause();
        }
    }

    public void UnPauseAllSoundEffect()
    {
        for (int i = 0; i < audios.Count; i++)
        {
            audios[i].UnPause();
        }
    }

    public void UpdateSoundMute()
    {
        if (_SoundEffectMute)
        {
            RecoverAllSoundEffect();
        }

        OnceAudioSource.Mute = _SoundEffectMute;
    }

    public void UpdateSoundVolume()
    {
        OnceAudioSource.Volume = _SoundEffectVolume;
        for (int i = 0; i < audios.Count; i++)
        {
            audios[i].audioSource.Volume = _SoundEffectVolume;
        }
    }

    /// <summary>
    /// The clip at that asset path, from the cache or the resource manager; none (with an error in the engine's
    /// log) when it cannot be found or decoded. Only found clips are cached, so a missing one is asked for again.
    /// </summary>
    public AudioSamples? LoadAudioClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (mClips.TryGetValue(path, out AudioSamples? cached))
        {
            return cached;
        }

        if (path.Length == 0)
        {
            return null;
        }

        AudioSamples? clip = Decode(ResManager.Instance?.GetAsset(path, typeof(AudioClip)) as AudioClip);
        Add(path, clip);
        if (clip is null)
        {
            EngineLog.Error($"\"{path}\" is do not exist in Asset");
        }

        return clip;
    }

    public void Add(string key, AudioSamples? clip)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (clip is not null)
        {
            mClips.TryAdd(key, clip);
        }
    }

    public AudioSamples? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return mClips.GetValueOrDefault(key);
    }

    protected override void OnCreate() => Init();

    /// <summary>The clip's samples, decoded once per clip; none for no clip, and none (logged) for one that does not decode.</summary>
    internal static AudioSamples? Decode(AudioClip? clip)
    {
        if (clip is null)
        {
            return null;
        }

        try
        {
            return AudioClipSamples.Get(clip);
        }
        catch (InvalidDataException error)
        {
            EngineLog.Error(error.Message);
            return null;
        }
    }
}
