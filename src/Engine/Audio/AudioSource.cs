namespace KZ.Engine.Audio;

/// <summary>
/// Plays one clip (looped or once), plus any number of overlapping one-shots, into the engine's mix.
/// Positions move with the world's clock whether or not a sound device is there, so play state reads the
/// same in the window, in a recording and in a headless test. <see cref="Play"/> always starts from the
/// beginning; <see cref="Resume"/> continues where <see cref="Pause"/> stopped.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>One-shots sounding at once on one source; a new one beyond this replaces the one nearest its end.</summary>
    public const int MaxOneShots = 32;

    private readonly List<OneShot> oneShots = [];
    private AudioSamples? clip;
    private PlayState state;
    private PlayState resumeState;
    private double position;
    private long delayFrames;
    private float volume = 1f;
    private float spatialBlend;
    private float nearDistance = 1f;
    private float farDistance = 500f;

    private enum PlayState
    {
        Stopped,
        Delayed,
        Playing,
        Paused,
    }

    /// <summary>The clip <see cref="Play"/> plays. Assigning another clip stops the one that plays; one-shots go on.</summary>
    public AudioSamples? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                StopClip();
                clip = value;
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source; its clip and one-shots keep moving, so unmuting picks up where time has got to.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts the clip when the source becomes active and enabled (a pooled player being spawned, for example).</summary>
    public bool PlayOnActivation { get; set; }

    /// <summary>0 to 1, applied to the clip and to the one-shots.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Clamp01(value, nameof(Volume));
    }

    /// <summary>0 plays plain stereo; 1 places the sound at the object's position relative to the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Clamp01(value, nameof(SpatialBlend));
    }

    /// <summary>Distance within which a positional sound is at full volume; beyond it, it falls off with distance.</summary>
    public float NearDistance
    {
        get => nearDistance;
        set => nearDistance = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(NearDistance), value, "The distance must be positive.");
    }

    /// <summary>Distance beyond which a positional sound is not heard.</summary>
    public float FarDistance
    {
        get => farDistance;
        set => farDistance = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(FarDistance), value, "The distance must be positive.");
    }

    /// <summary>Playing the clip, or waiting for a delayed start; false when paused, stopped or played out.</summary>
    public bool IsPlaying => state is PlayState.Playing or PlayState.Delayed;

    public bool IsPaused => state == PlayState.Paused;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    /// <summary>Position in the clip in seconds; setting it seeks (clamped into the clip).</summary>
    public double PlaybackTime
    {
        get => clip is null ? 0 : position / clip.SampleRate;
        set
        {
            if (double.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(PlaybackTime), value, "The time must be a number.");
            }

            position = clip is null ? 0 : Math.Clamp(value * clip.SampleRate, 0, Math.Max(clip.FrameCount - 1, 0));
        }
    }

    /// <summary>Position in the clip in sample frames.</summary>
    public int PlaybackSample
    {
        get => (int)position;
        set => position = clip is null ? 0 : Math.Clamp(value, 0, Math.Max(clip.FrameCount - 1, 0));
    }

    // Plain fields, not auto-properties: a clone (a pooled copy of a live source) copies auto-property state,
    // and a copied slot would keep the copy out of the mix.

    /// <summary>Set on the temporary sources of positional one-shots: the object goes away once the sound has played.</summary>
    internal bool DestroyWhenDone;

    internal int SystemSlot = -1;

    /// <summary>Starts the clip from the beginning now (a playing clip restarts). Without a clip nothing plays.</summary>
    public void Play() => Start(0);

    /// <summary>Starts the clip from the beginning after <paramref name="seconds"/>; it counts as playing from now.</summary>
    public void PlayAfter(float seconds)
    {
        if (!(seconds >= 0) || float.IsPositiveInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The delay must be zero or more seconds.");
        }

        Start((long)Math.Round((double)seconds * AudioSystem.SampleRate));
    }

    /// <summary>Holds the clip and the one-shots where they are; one-shots started while paused wait too.</summary>
    public void Pause()
    {
        if (state != PlayState.Paused && (IsPlaying || oneShots.Count > 0))
        {
            resumeState = state;
            state = PlayState.Paused;
        }
    }

    /// <summary>Continues a paused source from where it was held (a delayed start keeps the rest of its delay).</summary>
    public void Resume()
    {
        if (state == PlayState.Paused)
        {
            state = resumeState;
        }
    }

    /// <summary>Stops the clip and every one-shot, back to the beginning.</summary>
    public void Stop()
    {
        StopClip();
        oneShots.Clear();
    }

    /// <summary>
    /// Plays <paramref name="sound"/> once over whatever else this source plays; one-shots neither stop each
    /// other nor the clip. <paramref name="volumeScale"/> multiplies the source's volume.
    /// </summary>
    public void PlayOnce(AudioSamples sound, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(sound);
        if (!(volumeScale >= 0) || !float.IsFinite(volumeScale))
        {
            throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "The volume scale must be zero or more.");
        }

        if (!RequireRunning())
        {
            return;
        }

        var shot = new OneShot(sound, volumeScale);
        if (oneShots.Count < MaxOneShots)
        {
            oneShots.Add(shot);
            return;
        }

        int nearestEnd = 0;
        for (int i = 1; i < oneShots.Count; i++)
        {
            if (oneShots[i].Remaining < oneShots[nearestEnd].Remaining)
            {
                nearestEnd = i;
            }
        }

        oneShots[nearestEnd] = shot;
    }

    protected override void OnEnable()
    {
        AudioSystem.Current?.Register(this);
        if (PlayOnActivation)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Current?.Unregister(this);
    }

    /// <summary>
    /// Adds the next <paramref name="frames"/> output frames of this source to <paramref name="mix"/>
    /// (interleaved stereo at the system rate), or only moves it on when <paramref name="render"/> is false.
    /// </summary>
    internal void Advance(Span<float> mix, int frames, float leftGain, float rightGain, bool render)
    {
        if (state == PlayState.Paused)
        {
            return;
        }

        bool audible = render && !Mute && (leftGain > 0 || rightGain > 0);
        int start = 0;
        if (state == PlayState.Delayed)
        {
            long wait = Math.Min(delayFrames, frames);
            delayFrames -= wait;
            start = (int)wait;
            if (delayFrames == 0)
            {
                state = PlayState.Playing;
            }
        }

        if (state == PlayState.Playing && start < frames)
        {
            Span<float> rest = mix[(start * 2)..];
            if (!Render(clip!, ref position, Loop, rest, frames - start, leftGain, rightGain, audible))
            {
                state = PlayState.Stopped;
                position = 0;
            }
        }

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            OneShot shot = oneShots[i];
            float scale = shot.VolumeScale;
            bool more = Render(shot.Sound, ref shot.Position, false, mix, frames, leftGain * scale, rightGain * scale, audible);
            if (more)
            {
                oneShots[i] = shot;
            }
            else
            {
                oneShots[i] = oneShots[^1];
                oneShots.RemoveAt(oneShots.Count - 1);
            }
        }
    }

    /// <summary>Mixes one sound from <paramref name="position"/> on; false once a sound that does not loop has ended.</summary>
    private static bool Render(AudioSamples sound, ref double position, bool loop, Span<float> mix, int frames, float leftGain, float rightGain, bool audible)
    {
        int count = sound.FrameCount;
        if (count == 0)
        {
            return false;
        }

        double step = (double)sound.SampleRate / AudioSystem.SampleRate;
        if (!audible)
        {
            position += step * frames;
            if (position < count)
            {
                return true;
            }

            if (!loop)
            {
                return false;
            }

            position %= count;
            return true;
        }

        ReadOnlySpan<float> data = sound.Data;
        bool stereo = sound.Channels == 2;
        double p = position;
        for (int i = 0; i < frames; i++)
        {
            if (p >= count)
            {
                if (!loop)
                {
                    position = p;
                    return false;
                }

                p %= count;
            }

            int i0 = (int)p;
            float frac = (float)(p - i0);
            int i1 = i0 + 1 < count ? i0 + 1 : loop ? 0 : i0;
            float left;
            float right;
            if (stereo)
            {
                float l0 = data[i0 * 2];
                float r0 = data[(i0 * 2) + 1];
                left = l0 + ((data[i1 * 2] - l0) * frac);
                right = r0 + ((data[(i1 * 2) + 1] - r0) * frac);
            }
            else
            {
                float s0 = data[i0];
                left = right = s0 + ((data[i1] - s0) * frac);
            }

            mix[i * 2] += left * leftGain;
            mix[(i * 2) + 1] += right * rightGain;
            p += step;
        }

        position = loop && p >= count ? p % count : p;
        return loop || p < count;
    }

    private void Start(long delay)
    {
        if (!RequireRunning())
        {
            return;
        }

        position = 0;
        delayFrames = delay;
        state = clip is null ? PlayState.Stopped : delay > 0 ? PlayState.Delayed : PlayState.Playing;
    }

    private void StopClip()
    {
        state = PlayState.Stopped;
        resumeState = PlayState.Stopped;
        position = 0;
        delayFrames = 0;
    }

    private bool RequireRunning()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        EngineLog.Warning($"{this}: a sound cannot start while the source is inactive or disabled.");
        return false;
    }

    private static float Clamp01(float value, string name) =>
        float.IsNaN(value) ? throw new ArgumentOutOfRangeException(name, value, "The value must be a number.") : Math.Clamp(value, 0f, 1f);

    private struct OneShot(AudioSamples sound, float volumeScale)
    {
        public readonly AudioSamples Sound = sound;
        public readonly float VolumeScale = volumeScale;
        public double Position;

        public readonly double Remaining => (Sound.FrameCount - Position) / Sound.SampleRate;
    }
}
