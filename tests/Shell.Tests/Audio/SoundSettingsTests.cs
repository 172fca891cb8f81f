/*
 * Checks how the sound manager's mutes behave at start-up, across restarts and in the audible mix.
 * xUnit builds the class anew for each test case, so each gets its own SoundWorld with fresh data
 * folders and a clip of constant level. A test calls StartManagers, changes the returned manager,
 * advances the player by game frames, then reads the audio sources, the stored keys or the
 * captured mix. After a Restart the managers must be started again and the new SoundManager used
 * in place of the old one.
 */
using KZ.Engine;
using KZ.Engine.Platform;
using QRFramework;

namespace KZ.Shell.Tests.Audio;

public sealed class SoundSettingsTests : IDisposable
{
    private readonly SoundWorld world = new();

    /// <summary>
    /// A constant 0.25 lets a peak tell exactly whether the clip was heard: 0.25 at full volume, 0
    /// in silence.
    /// </summary>
    public SoundSettingsTests() => world.AddClip("Music.wav", SoundWorld.Constant("Music.wav", 0.25f, 1.0));

    public void Dispose() => world.Dispose();

    [Fact]
    public void StartUpRegistersTheSoundManagerThenTheNetworkManagerOnTheManagerObjectNowCalledAudioMgr()
    {
        // The world opens a player but starts no managers, so an instance found here would be left
        // over from another run.
        Assert.Null(AbstractManager<SoundManager>.Instance);

        SoundManager sound = world.StartManagers();

        SceneObject host = sound.SceneObject;
        Assert.Equal("AudioMgr", host.Name);
        // StartManagers made the host under another name, so finding nothing under it shows that
        // the object was renamed, not copied.
        Assert.Null(SceneObject.Find("GameManager"));
        Assert.Same(host, AppFacade.Instance.GameManager);
        Assert.Same(world.Player.World.PersistentScene, host.Scene);
        var managers = host.Components.Where(c => c is SoundManager or NetworkManager).ToList();
        Assert.Equal([typeof(SoundManager), typeof(NetworkManager)], managers.Select(c => c.GetType()));
        Assert.Same(managers[1], AbstractManager<NetworkManager>.Instance);

        Assert.Same(host, sound.bgmAudio.SceneObject);
        Assert.Equal(0f, sound.bgmAudio.SpatialBlend);
        Assert.True(sound.bgmAudio.Loop);
        Assert.Null(sound.bgmAudio.Clip);

        SceneObject once = sound.OnceAudioSource.SceneObject;
        Assert.Equal("OnceAudioSource", once.Name);
        Assert.Null(once.Transform.Parent);
        Assert.Same(world.Player.World.PersistentScene, once.Scene);
        Assert.Equal(0f, sound.OnceAudioSource.SpatialBlend);

        // Registering a type a second time hands back the existing manager instead of adding
        // another.
        Assert.Same(sound, AppFacade.Instance.RegisterManager<SoundManager>());
    }

    [Fact]
    public void MuteSettingsPersistAcrossARestartAndSettingTheCurrentValueWritesNothing()
    {
        SoundManager sound = world.StartManagers();
        Assert.False(sound.BgmMute);
        Assert.False(sound.SoundEffectMute);

        sound.BgmMute = false;
        sound.SoundEffectMute = false;
        world.Frames(1);
        Assert.False(Settings.HasKey("KZ_BGM"));
        Assert.False(Settings.HasKey("KZ_SoundEffect"));

        sound.BgmMute = true;
        sound.SoundEffectMute = true;
        sound.BgmVolumel = 0.5f;
        sound.SoundEffectVolumel = 0.5f;
        // Closing the player saves the settings. The volumes were set to 0.5 just before, so
        // reading 1 afterwards shows that the mutes are stored and the volumes are not.
        world.Restart();
        sound = world.StartManagers();

        Assert.True(sound.BgmMute);
        Assert.True(sound.SoundEffectMute);
        Assert.True(sound.OnceAudioSource.Mute);
        Assert.Equal(1, Settings.GetInt("KZ_BGM"));
        Assert.Equal(1, Settings.GetInt("KZ_SoundEffect"));
        Assert.Equal(1f, sound.BgmVolumel);
        Assert.Equal(1f, sound.SoundEffectVolumel);

        sound.BgmMute = false;
        sound.SoundEffectMute = false;
        world.Restart();
        sound = world.StartManagers();

        Assert.False(sound.BgmMute);
        Assert.False(sound.SoundEffectMute);
        Assert.False(sound.OnceAudioSource.Mute);
        Assert.Equal(0, Settings.GetInt("KZ_BGM"));
        Assert.Equal(0, Settings.GetInt("KZ_SoundEffect"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyAStoredOneReadsAsMuted(int stored, bool muted)
    {
        // The player is open from the world's constructor on, so values can be stored before
        // StartManagers creates the manager that reads them.
        Settings.SetInt("KZ_BGM", stored);
        Settings.SetInt("KZ_SoundEffect", stored);

        SoundManager sound = world.StartManagers();

        Assert.Equal(muted, sound.GetBgmMute());
        Assert.Equal(muted, sound.GetSoundEffectMute());
        Assert.Equal(muted, sound.BgmMute);
        Assert.Equal(muted, sound.SoundEffectMute);
        Assert.Equal(muted, sound.OnceAudioSource.Mute);

        // Applying a stored mute writes it back; a value that reads as not muted is left as it was.
        Assert.Equal(stored, Settings.GetInt("KZ_BGM"));
        Assert.Equal(stored, Settings.GetInt("KZ_SoundEffect"));
    }

    [Fact]
    public void StoredMusicMuteStartsTheChannelMutedAndStoppedAndUnmutingWaitsForTheNextPlayBgm()
    {
        Settings.SetInt("KZ_BGM", 1);
        SoundManager sound = world.StartManagers();

        Assert.True(sound.bgmAudio.Mute);
        Assert.False(sound.bgmAudio.IsPlaying);

        sound.BgmMute = false;
        world.Frames(10);
        Assert.False(sound.bgmAudio.IsPlaying);
        Assert.Equal(0f, world.Mix.Peak(0, world.Mix.Frames));

        sound.PlayBgm("Music.wav");
        world.Frames(10);
        Assert.True(sound.bgmAudio.IsPlaying);
        // The first ten game frames were silent, so the range starts at game frame 10 and spans
        // the ten after PlayBgm.
        Assert.Equal(0.25f, world.Mix.Peak(SoundWorld.Capture.At(10), SoundWorld.FramesPerGameFrame * 10), 3);
    }

    [Fact]
    public void MutingTheMusicStopsItAndUnmutingDoesNotRestartIt()
    {
        SoundManager sound = world.StartManagers();
        sound.PlayBgm("Music.wav");
        world.Frames(5);

        sound.BgmMute = true;
        Assert.False(sound.bgmAudio.IsPlaying);
        Assert.Equal(1, Settings.GetInt("KZ_BGM"));
        world.Frames(5);
        sound.BgmMute = false;
        world.Frames(5);

        Assert.False(sound.bgmAudio.IsPlaying);
        Assert.Equal(0.25f, world.Mix.Peak(0, SoundWorld.Capture.At(5)), 3);
        // The second argument is a count, not an end: this covers game frames 5 to 15, both the
        // muted five and the five after unmuting.
        Assert.Equal(0f, world.Mix.Peak(SoundWorld.Capture.At(5), SoundWorld.Capture.At(10)));

        sound.PlayBgm("Music.wav");
        world.Frames(1);
        Assert.True(sound.bgmAudio.IsPlaying);
        Assert.Equal(0.25f, world.Mix.Peak(SoundWorld.Capture.At(15), SoundWorld.FramesPerGameFrame), 3);
    }
}
