using KZ.Engine;
using KZ.Engine.Audio;
using KZ.Engine.Platform;

namespace KZ.Shell.Tests.Audio;

/// <summary>The scene music of the shell's own screens: on the engine before the game has started the sound manager, through the manager after.</summary>
public sealed class ShellScreenSoundTests : IDisposable
{
    private const int Frame = SoundWorld.FramesPerGameFrame;
    private const float Music = 0.2f;

    private readonly SoundWorld world = new();

    public ShellScreenSoundTests()
    {
        world.AddClip("Music.wav", SoundWorld.Constant("Music.wav", Music, 1.0));
    }

    public void Dispose() => world.Dispose();

    private static int At(int gameFrame) => SoundWorld.Capture.At(gameFrame);

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void BeforeTheManagerTheSceneMusicPlaysOnTheEngineUnderTheStoredMute(int? storedMusic, bool music)
    {
        if (storedMusic is int m)
        {
            Settings.SetInt(SoundManager.BgmMuteKey, m);
        }

        SceneObject holder = new("Music");
        holder.AddComponent<SceneMusic>().clip = "Music.wav";
        world.Frames(40);

        // The one-second clip loops on for as long as its scene lasts.
        Assert.Equal(music ? Music : 0f, world.Mix.Peak(At(10), 30 * Frame), 3);
        Assert.Equal(music, holder.GetComponent<AudioSource>()?.IsPlaying ?? false);
    }

    [Fact]
    public void OnceTheManagerRunsTheSceneMusicGoesThroughIt()
    {
        SoundManager sound = world.StartManagers();
        SceneObject holder = new("Music");
        holder.AddComponent<SceneMusic>().clip = "Music.wav";
        world.Frames(2);

        Assert.Null(holder.GetComponent<AudioSource>());
        Assert.Equal("Music.wav", sound.bgmAudio.Clip?.Name);
        Assert.True(sound.bgmAudio.IsPlaying);
    }
}
