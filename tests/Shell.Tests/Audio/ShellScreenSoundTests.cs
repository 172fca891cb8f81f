using KZ.Engine;

namespace KZ.Shell.Tests.Audio;

/// <summary>
/// The scene music and the button sounds of the shell's own screens: on the engine before the game has started the
/// sound manager, through the manager after.
/// </summary>
public sealed class ShellScreenSoundTests : IDisposable
{
    private const int Frame = SoundWorld.FramesPerGameFrame;
    private const float Music = 0.2f;
    private const float Click = 0.5f;

    private readonly SoundWorld world = new();

    public ShellScreenSoundTests()
    {
        world.AddClip("Music.wav", SoundWorld.Constant("Music.wav", Music, 1.0));
        world.AddClip("Click.wav", SoundWorld.Constant("Click.wav", Click, 0.1));
    }

    public void Dispose() => world.Dispose();

    private static int At(int gameFrame) => SoundWorld.Capture.At(gameFrame);

    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 1, true, false)]
    [InlineData(2, 2, true, true)]
    public void BeforeTheManagerTheSceneMusicAndTheClickPlayOnTheEngineUnderTheStoredMutes(int? storedMusic, int? storedEffects, bool music, bool click)
    {
        if (storedMusic is int m)
        {
            Settings.SetInt(SoundManager.BgmMuteKey, m);
        }

        if (storedEffects is int e)
        {
            Settings.SetInt(SoundManager.SoundEffectMuteKey, e);
        }

        SceneObject holder = new("Music");
        holder.AddComponent<SceneMusic>().clip = "Music.wav";
        world.Frames(20);
        Assert.Equal(music ? Music : 0f, world.Mix.Peak(At(10), 10 * Frame), 3);

        SystemSound.PlayOnce("Click.wav");
        world.Frames(10);

        float heard = (music ? Music : 0f) + (click ? Click : 0f);
        Assert.Equal(heard, world.Mix.Peak(At(20), Frame), 3);
        Assert.Equal(music ? Music : 0f, world.Mix.Peak(At(25), 5 * Frame), 3);

        // The music loops on for as long as its scene lasts; the click's temporary source is gone once it has played.
        Assert.Equal(music, holder.GetComponent<AudioSource>()?.IsPlaying ?? false);
        Assert.Null(SceneObject.Find("OneShotAudio"));
    }

    [Fact]
    public void OnceTheManagerRunsTheSceneMusicAndTheClickGoThroughIt()
    {
        SoundManager sound = world.StartManagers();
        SceneObject holder = new("Music");
        holder.AddComponent<SceneMusic>().clip = "Music.wav";
        world.Frames(2);

        Assert.Null(holder.GetComponent<AudioSource>());
        Assert.Equal("Music.wav", sound.bgmAudio.Clip?.Name);
        Assert.True(sound.bgmAudio.IsPlaying);

        SystemSound.PlayOnce("Click.wav");
        Assert.Equal(1, sound.OnceAudioSource.OneShotCount);
        world.Frames(10);

        sound.SoundEffectMute = true;
        SystemSound.PlayOnce("Click.wav");
        Assert.Equal(0, sound.OnceAudioSource.OneShotCount);
        Assert.Null(SceneObject.Find("OneShotAudio"));
    }
}
