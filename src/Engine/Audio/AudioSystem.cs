using System.Numerics;

namespace KZ.Engine.Audio;

/// <summary>
/// The engine's sound: it keeps the running audio sources, mixes them at the start of each frame for the
/// game time that has passed, and hands the mix to its outputs (the sound device, a WAV recording, nothing).
/// Play state and positions therefore move with the world's clock in every case. The players create one per world.
/// </summary>
public sealed class AudioSystem : IFrameHook, IDisposable
{
    /// <summary>Rate of the mix; clips at other rates are resampled as they play.</summary>
    public const int SampleRate = 44_100;

    private const int BlockFrames = 1024;

    private readonly List<AudioSource> sources = [];
    private readonly List<IAudioOutput> outputs = [];
    private readonly List<AudioSource> finished = [];
    private readonly float[] block = new float[BlockFrames * 2];
    private readonly World world;
    private double lastClockSeconds;
    private double lostSeconds;
    private long framesMixed;

    /// <summary>
    /// Becomes <paramref name="world"/>'s sound and starts the audio clock at zero, with the world's new clock; with
    /// <paramref name="recordPath"/> the mix is recorded to that WAV file from the first frame.
    /// </summary>
    public AudioSystem(World world, string? recordPath = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Audio is not null)
        {
            throw new InvalidOperationException("The world has its audio system already; dispose it first.");
        }

        if (recordPath is not null)
        {
            outputs.Add(OpenRecording(recordPath));
        }

        this.world = world;
        world.Audio = this;
    }

    /// <summary>The audio system of the current world's player, if any.</summary>
    public static AudioSystem? Current => World.Current?.Audio;

    /// <summary>The listener positional sounds are heard from; without one they play as if at the listener.</summary>
    public SoundListener? Listener { get; internal set; }

    /// <summary>Whether the mix reaches a sound device.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>Sample frames mixed since the start: the audio clock, in step with the world's unscaled time.</summary>
    public long FramesMixed => framesMixed;

    /// <summary>Sources that are active and enabled.</summary>
    public int SourceCount => sources.Count;

    public static AudioSystem Require() => Current ?? throw new InvalidOperationException("No audio system runs in the current world; the player creates it.");

    public void AddOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        outputs.Add(output);
    }

    /// <summary>Stops sending the mix to <paramref name="output"/> and disposes it.</summary>
    public void RemoveOutput(IAudioOutput output)
    {
        if (outputs.Remove(output))
        {
            output.Dispose();
        }
    }

    /// <summary>Records the mix from now on to a 16-bit stereo WAV file at <paramref name="path"/>.</summary>
    public void StartRecording(string path) => AddOutput(OpenRecording(path));

    /// <summary>
    /// Sends the mix to the sound device; where none can be opened, or another run in the process has it, the run
    /// says so and runs silent.
    /// </summary>
    public bool OpenDevice()
    {
        if (HasDevice)
        {
            return true;
        }

        DeviceAudioOutput? device = DeviceAudioOutput.TryOpen(out string? reason);
        if (device is null)
        {
            EngineLog.Warning(reason + "; running without sound.");
            return false;
        }

        AddOutput(device);
        HasDevice = true;
        return true;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at a world position through a temporary source, which goes away when
    /// the sound has played. Overlapping calls each get their own source.
    /// </summary>
    public AudioSource PlayAt(AudioSamples clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var holder = new SceneObject("OneShotAudio");
        holder.Transform.Position = position;
        AudioSource source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.DestroyWhenDone = true;
        source.Play();
        return source;
    }

    private static WavFileOutput OpenRecording(string path)
    {
        try
        {
            return new WavFileOutput(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The sound recording '{path}' cannot be written: {error.Message}", error);
        }
    }

    void IFrameHook.OnFrameStart() => MixUntilNow();

    void IFrameHook.OnFrameEnd()
    {
    }

    public void Dispose()
    {
        foreach (IAudioOutput output in outputs)
        {
            output.Dispose();
        }

        outputs.Clear();
        HasDevice = false;
        if (world.Audio == this)
        {
            world.Audio = null;
        }
    }

    internal void Register(AudioSource source)
    {
        if (source.SystemSlot >= 0)
        {
            return;
        }

        source.SystemSlot = sources.Count;
        sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        int slot = source.SystemSlot;
        if (slot < 0 || slot >= sources.Count || sources[slot] != source)
        {
            return;
        }

        int last = sources.Count - 1;
        sources[slot] = sources[last];
        sources[slot].SystemSlot = slot;
        sources.RemoveAt(last);
        source.SystemSlot = -1;
    }

    /// <summary>Mixes the frames due by the clock's unscaled reading, clipped after stalls as the world clips them.</summary>
    private void MixUntilNow()
    {
        TimeState time = world.TimeState;
        double now = time.RealtimeSinceStartup;
        double elapsed = now - lastClockSeconds;
        lastClockSeconds = now;
        if (elapsed > time.MaximumDeltaTime)
        {
            lostSeconds += elapsed - time.MaximumDeltaTime;
        }

        // The tolerance keeps frame N of a simulated clock at exactly N / fps seconds of samples.
        long due = (long)Math.Floor(((now - lostSeconds) * SampleRate) + 1e-6);
        long pending = due - framesMixed;
        bool render = outputs.Count > 0;
        while (pending > 0)
        {
            int frames = (int)Math.Min(pending, BlockFrames);
            Span<float> mix = block.AsSpan(0, frames * 2);
            AudioMixer.Mix(sources, Listener, mix, frames, render);
            if (render)
            {
                Send(mix);
            }

            framesMixed += frames;
            pending -= frames;
        }

        ReleaseFinished();
    }

    private void Send(ReadOnlySpan<float> mix)
    {
        for (int i = outputs.Count - 1; i >= 0; i--)
        {
            IAudioOutput output = outputs[i];
            try
            {
                output.Write(mix);
            }
            catch (Exception error)
            {
                // A failing output is dropped; the game and the other outputs go on.
                EngineLog.Exception(error);
                outputs.RemoveAt(i);
                output.Dispose();
            }
        }
    }

    /// <summary>Lets the temporary sources of positional one-shots go once they are quiet.</summary>
    private void ReleaseFinished()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource s = sources[i];
            if (s.DestroyWhenDone && !s.IsPlaying && !s.IsPaused && s.OneShotCount == 0)
            {
                finished.Add(s);
            }
        }

        for (int i = 0; i < finished.Count; i++)
        {
            finished[i].DestroyWhenDone = false;
            SceneObject.Destroy(finished[i].SceneObject);
        }

        finished.Clear();
    }
}
