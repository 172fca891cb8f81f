using KZ.Engine;
using KZ.Engine.Audio;

/// <summary>
/// A pooled effect player: the audio source on its object plus the flags that tell when a playback has ended,
/// so <see cref="OnComplete"/> runs once per playback, on the frame after the source went quiet.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    /// <summary>Runs once when a playback ends by itself or after <see cref="Stop"/>; empty for none.</summary>
    public Action? OnComplete;

    /// <summary>The audio source on the same object, looked up when the component is created.</summary>
    public AudioSource audioSource { get; private set; } = null!;

    public bool IsPause { get; private set; }

    /// <summary>Not running; set from creation until the next <see cref="Play"/> or <see cref="PlayDelayed"/>.</summary>
    public bool IsStop { get; private set; }

    public bool IsPlaying => audioSource.IsPlaying;

    public void Play()
    {
        audioSource.Play();
        IsPause = false;
        IsStop = false;
    }

    /// <summary>Starts after <paramref name="delay"/> seconds; the player counts as playing from now.</summary>
    public void PlayDelayed(float delay)
    {
        audioSource.PlayAfter(delay);
        IsPause = false;
        IsStop = false;
    }

    public void Pause()
    {
        IsPause = true;
        audioSource.Pause();
    }

    public void UnPause()
    {
        audioSource.Resume();
        IsPause = false;
    }

    /// <summary>Stops the source; <see cref="IsStop"/> stays clear, so the completion follows on the next frame.</summary>
    public void Stop()
    {
        audioSource.Stop();
        IsPause = false;
    }

    protected override void OnCreate()
    {
        // A template without a source of its own still yields a working player.
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        IsStop = true;
    }

    protected override void OnUpdate()
    {
        if (IsStop || IsPause || audioSource.IsPlaying)
        {
            return;
        }

        IsStop = true;
        OnComplete?.Invoke();
    }
}
