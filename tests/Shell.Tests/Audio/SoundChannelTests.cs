/*
 * Checks the sound manager's music channel, its shared one-shot channel, positional one-shots and
 * the cache of decoded clips. Each clip is a constant signal of its own level, so the level in the
 * recorded mix shows which sounds were playing and at what volume. Sounds are started through the
 * manager, frames are advanced through the world, and channel state and mix are read afterwards. A
 * game frame is a thirtieth of a second, so a clip of 1.0 s lasts 30 frames and one of 0.2 s lasts
 * six.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Audio;
using KZ.Engine.Content;
using KZ.Shell.Tests.Assets;

namespace KZ.Shell.Tests.Audio;

public sealed class SoundChannelTests : IDisposable
{
    private const int Frame = SoundWorld.FramesPerGameFrame;

    private readonly SoundWorld world = new();
    private readonly SoundManager sound;

    public SoundChannelTests()
    {
        world.AddClip("MusicA.wav", SoundWorld.Constant("MusicA.wav", 0.2f, 1.0));
        world.AddClip("MusicB.wav", SoundWorld.Constant("MusicB.wav", 0.4f, 1.0));
        world.AddClip("Long.wav", SoundWorld.Constant("Long.wav", 0.3f, 1.0));
        world.AddClip("Short.wav", SoundWorld.Constant("Short.wav", 0.1f, 0.2));
        sound = world.StartManagers();
    }

    public void Dispose() => world.Dispose();

    private static int At(int gameFrame) => SoundWorld.Capture.At(gameFrame);

    [Fact]
    public void TheMusicLoopsKeepsPlayingOnARepeatedCallAndSwitchesToAnotherTrack()
    {
        sound.PlayBgm("MusicA.wav");
        // 45 frames are 1.5 s, so the one-second track has wrapped round once and stands at 0.5 s.
        world.Frames(45);

        Assert.True(sound.bgmAudio.IsPlaying);
        Assert.Equal(0.5, sound.bgmAudio.PlaybackTime, 2);
        Assert.Equal(0.2f, world.Mix.Peak(At(30), 15 * Frame), 3);
        Assert.Equal(0.2f, Math.Abs(world.Mix.Left(At(30))), 3);

        // The same clip asked for by another path (a bundle's asset is named by its full path) does not restart either.
        AudioSamples first = sound.bgmAudio.Clip!;
        sound.PlayBgm("MusicA.wav");
        sound.PlayBgm("MusicA.ogg");
        world.Frames(3);
        Assert.Same(first, sound.bgmAudio.Clip);
        // 48 frames in all are 1.6 s, which is 0.6 s into the second pass. A restart would have
        // given 0.1 s.
        Assert.Equal(0.6, sound.bgmAudio.PlaybackTime, 2);

        // Another track replaces the clip and plays within this call, starting from its beginning.
        sound.PlayBgm("MusicB.wav");
        Assert.Equal("MusicB.wav", sound.bgmAudio.Clip!.Name);
        Assert.True(sound.bgmAudio.IsPlaying);
        world.Frames(3);
        Assert.Equal(0.1, sound.bgmAudio.PlaybackTime, 2);
        Assert.Equal(0.4f, world.Mix.Peak(At(48), 3 * Frame), 3);

        sound.PlayBgm("MusicA.wav");
        // Going back to the first track reuses its cached samples, so it is not decoded again.
        Assert.Same(first, sound.bgmAudio.Clip);
        Assert.Same(first, sound.Get("MusicA.wav"));
    }

    [Fact]
    public void PausedMusicHoldsItsPlaceAndResumesFromIt()
    {
        sound.PlayBgm("MusicA.wav");
        world.Frames(6);
        sound.PauseBgm();
        world.Frames(12);

        Assert.False(sound.bgmAudio.IsPlaying);
        // Six frames played make 0.2 s, and the 12 paused frames add nothing.
        Assert.Equal(0.2, sound.bgmAudio.PlaybackTime, 2);
        Assert.Equal(0f, world.Mix.Peak(At(6), 12 * Frame));

        sound.UnPauseBgm();
        world.Frames(3);
        Assert.True(sound.bgmAudio.IsPlaying);
        Assert.Equal(0.3, sound.bgmAudio.PlaybackTime, 2);
    }

    [Fact]
    public void OneShotsOverlapOnTheSharedChannelScaledByTheirVolumeAndTheEffectVolume()
    {
        sound.PlayOnce("Long.wav", 1f);
        world.Frames(3);
        sound.PlayOnce("Short.wav", 0.5f);
        sound.PlayOnce("Short.wav", 1f);

        // One-shots are counted as soon as they are requested, before a frame is mixed.
        Assert.Equal(3, sound.OnceAudioSource.OneShotCount);
        world.Frames(3);

        // Long alone, then Long + half of Short + Short: a later shot neither stops nor restarts an earlier one.
        Assert.Equal(0.3f, world.Mix.Left(At(1)), 3);
        // 0.3 + 0.1 * 0.5 + 0.1 = 0.45.
        Assert.Equal(0.45f, world.Mix.Left(At(4)), 3);

        // The short clips began at frame 3 and last six frames, so by frame 12 only the long one
        // is left.
        world.Frames(6);
        Assert.Equal(1, sound.OnceAudioSource.OneShotCount);
        Assert.Equal(0.3f, world.Mix.Left(At(11)), 3);

        sound.SoundEffectVolumel = 0.5f;
        Assert.Equal(0.5f, sound.OnceAudioSource.Volume);
        // A volume change also reaches shots already playing: 0.3 * 0.5 = 0.15.
        world.Frames(2);
        Assert.Equal(0.15f, world.Mix.Left(At(13)), 3);

        world.Frames(30);
        Assert.Equal(0, sound.OnceAudioSource.OneShotCount);
    }

    [Fact]
    public void APositionalOneShotPlaysAtFullVolumeWhateverTheEffectVolume()
    {
        sound.SoundEffectVolumel = 0.25f;

        sound.PlayOnce("Short.wav", new Vector3(0, 0, 0));
        sound.PlayOnce("Short.wav", 0.5f);
        world.Frames(2);

        // The positional shot adds its full 0.1, while the shared one is scaled twice to 0.0125,
        // giving 0.1125.
        Assert.Equal(0.1f + (0.1f * 0.5f * 0.25f), world.Mix.Left(At(1)), 3);
        Assert.Equal(1, sound.OnceAudioSource.OneShotCount);

        world.Frames(10);
        // A positional shot plays on an object of its own, which is gone once the clip has ended
        // and does not pile up in the scene.
        Assert.Null(SceneObject.Find("OneShotAudio"));
    }

    [Fact]
    public void MutedEffectsPlayNoOneShotOfEitherKind()
    {
        sound.SoundEffectMute = true;

        sound.PlayOnce("Long.wav", 1f);
        sound.PlayOnce("Long.wav", Vector3.Zero);
        world.Frames(5);

        Assert.Equal(0, sound.OnceAudioSource.OneShotCount);
        Assert.Equal(0f, world.Mix.Peak(0, world.Mix.Frames));
        // While muted, the clip is not even loaded, so nothing enters the cache.
        Assert.Null(sound.Get("Long.wav"));
    }

    [Fact]
    public void AMissingClipIsReportedEachTimeNeverCachedAndPlaysNothing()
    {
        using var log = new LogCapture();

        Assert.Null(sound.LoadAudioClip("Missing.wav"));
        Assert.Null(sound.LoadAudioClip("Missing.wav"));
        Assert.Null(sound.LoadAudioClip(""));
        sound.PlayOnce("Missing.wav", 1f);
        sound.PlayBgm("Missing.wav");
        world.Frames(2);

        // Four messages come from the two loads, PlayOnce and PlayBgm. The empty path returns null
        // without one.
        Assert.Equal(Enumerable.Repeat("\"Missing.wav\" is do not exist in Asset", 4), log.EngineErrors);
        Assert.Null(sound.Get("Missing.wav"));
        Assert.Null(sound.bgmAudio.Clip);
        Assert.False(sound.bgmAudio.IsPlaying);
        Assert.Equal(0, sound.OnceAudioSource.OneShotCount);

        world.AddClip("Missing.wav", SoundWorld.Constant("Missing.wav", 0.2f, 1.0));
        // Cleared so that the file added just now is looked up afresh. The sound manager needs no
        // such step, since it does not store misses.
        BuiltinResources.ClearCache();
        sound.PlayBgm("Missing.wav");
        Assert.True(sound.bgmAudio.IsPlaying);
    }

    [Fact]
    public void AClipThatDoesNotDecodeIsReportedAsMissing()
    {
        using var log = new LogCapture();
        world.AddFile("Broken.mp3", [0xFF, 0xFB, 0x00, 0x01, 0x02, 0x03]);

        Assert.Null(sound.LoadAudioClip("Broken.mp3"));

        // The first error comes from the failed decoding and names the file; the second is the
        // usual report of a missing clip.
        Assert.Equal(2, log.EngineErrors.Count);
        Assert.Contains("Broken.mp3", log.EngineErrors[0]);
        Assert.Equal("\"Broken.mp3\" is do not exist in Asset", log.EngineErrors[1]);
    }

    [Fact]
    public void ClipsAreCachedByTheAskedPathAndTheSameLoadedClipDecodesOnce()
    {
        AudioSamples? first = sound.LoadAudioClip("Long.wav");
        AudioSamples? again = sound.LoadAudioClip("Long.wav");
        // Another extension is another cache key, but it leads to the same loaded clip and so to
        // the same samples.
        AudioSamples? otherPath = sound.LoadAudioClip("Long.ogg");

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Same(first, otherPath);
        Assert.Same(first, AudioClipSamples.Get(BuiltinResources.Load<AudioClip>("Long")!));

        var replacement = SoundWorld.Constant("Other", 0.5f, 0.1);
        sound.Add("Long.wav", replacement);
        sound.Add("Nothing.wav", null);
        // Add keeps the entry already present, so samples that are in use are not swapped for
        // others.
        Assert.Same(first, sound.Get("Long.wav"));
        Assert.Null(sound.Get("Nothing.wav"));
    }
}
