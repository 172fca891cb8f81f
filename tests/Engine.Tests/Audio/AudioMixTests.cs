/*
 * Plays clips through audio sources in a headless world and checks the stereo mix that comes out,
 * by exact sample values for constant clips and by tone amplitude for sines. A test sets up its
 * sources, moves the simulated clock on with Frames, then reads what CaptureOutput has collected.
 * Because the capture is attached in the constructor, before a frame has run, game frame n starts
 * at capture frame n times 1,470. xUnit builds a new instance for each test case, so the world and
 * the capture start empty each time.
 */
using System.Numerics;
using KZ.Engine.Audio;
using KZ.Engine.Tests.Core;
using KZ.Tests.Shared;

namespace KZ.Engine.Tests.Audio;

public sealed class AudioMixTests : IDisposable
{
    private readonly WorldFixture fixture = new();
    private readonly CaptureOutput capture = new();

    public AudioMixTests() => fixture.Player.Audio.AddOutput(capture);

    public void Dispose() => fixture.Dispose();

    private void Frames(int count) => fixture.Player.RunFrames(count);

    /// <summary>
    /// The expected value is a × volumeA + b × volumeB, held within -1 to 1. The second case gives
    /// 0.8 × 0.5 + 0.4 × 0.5 = 0.6, the third sums to 1.4 and is cut to 1, the fourth sums to -1.4
    /// and is cut to -1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f, 0.2f, 1f, 0.5f)]
    [InlineData(0.8f, 0.5f, 0.4f, 0.5f, 0.6f)]
    [InlineData(0.7f, 1f, 0.7f, 1f, 1f)]
    [InlineData(-0.8f, 1f, -0.6f, 1f, -1f)]
    [InlineData(0.9f, 1f, -0.9f, 1f, 0f)]
    public void MixerSumsTheSourcesAndClampsToFullScale(float a, float volumeA, float b, float volumeB, float expected)
    {
        AudioSource first = AudioKit.SourceOn("a", AudioKit.Constant(a, 1.0));
        AudioSource second = AudioKit.SourceOn("b", AudioKit.Constant(b, 1.0));
        first.Volume = volumeA;
        second.Volume = volumeB;
        first.Play();
        second.Play();
        Frames(2);

        // Checked before the loop, because an empty capture would let the loop pass without
        // comparing anything.
        Assert.Equal(2 * AudioKit.FramesPerGameFrame, capture.Frames);
        for (int i = 0; i < capture.Frames; i++)
        {
            (float left, float right) = capture.At(i);
            Assert.Equal(expected, left, 6);
            Assert.Equal(expected, right, 6);
        }
    }

    [Fact]
    public void NothingPlayingMixesSilenceInStepWithTheClock()
    {
        // 30 frames of 1,470 samples are one second, so the mixer must hand out 44,100 silent
        // frames rather than skip its output when no source plays.
        Frames(30);
        Assert.Equal(AudioSystem.SampleRate, capture.Frames);
        Assert.Equal(0, AudioKit.PeakOf(capture.Samples, 2, 0, 0, capture.Frames));
    }

    [Fact]
    public void OneShotsOverlapWithoutStoppingEachOtherOrTheClip()
    {
        AudioSource channel = AudioKit.SourceOn("OnceAudioSource");
        channel.Clip = AudioKit.Tone(220, 0.2f, 1.0);
        channel.Loop = true;
        channel.Play();
        // The first shot lasts 0.5 s, which is game frames 0 to 14. The second starts after six
        // frames and so covers frames 6 to 20.
        channel.PlayOnce(AudioKit.Tone(440, 0.2f, 0.5));
        Frames(6);
        channel.PlayOnce(AudioKit.Tone(660, 0.2f, 0.5), 0.5f);
        Assert.Equal(2, channel.OneShotCount);
        Frames(10);

        // Frames 6 to 15 of the mix hold all three: the clip, the first shot, the second at half its volume.
        int from = 7 * AudioKit.FramesPerGameFrame;
        // The window covers game frames 7 to 14, where both shots and the clip sound throughout.
        // It is not a whole number of cycles of 220 Hz, so the amplitudes are compared with a
        // tolerance.
        int length = 8 * AudioKit.FramesPerGameFrame;
        Assert.InRange(AudioKit.ToneAmplitude(capture.Samples, 2, 0, from, length, 220, AudioSystem.SampleRate), 0.19, 0.21);
        Assert.InRange(AudioKit.ToneAmplitude(capture.Samples, 2, 0, from, length, 440, AudioSystem.SampleRate), 0.19, 0.21);
        Assert.InRange(AudioKit.ToneAmplitude(capture.Samples, 2, 1, from, length, 660, AudioSystem.SampleRate), 0.09, 0.11);

        // 18 frames have now run: the first shot ended at 15 and the second goes on to 21. Six
        // more frames pass that end too, while the looping clip plays on.
        Frames(2);
        Assert.Equal(1, channel.OneShotCount);
        Assert.True(channel.IsPlaying);
        Frames(6);
        Assert.Equal(0, channel.OneShotCount);
        Assert.True(channel.IsPlaying);
    }

    [Fact]
    public void OneShotsFollowTheSourcesVolumeMuteAndStop()
    {
        AudioSource channel = AudioKit.SourceOn("OnceAudioSource");
        channel.Volume = 0.5f;
        // Shot volume and source volume multiply: 0.8 × 0.5 × 0.5 = 0.2.
        channel.PlayOnce(AudioKit.Constant(0.8f, 1.0), 0.5f);
        Frames(1);
        Assert.Equal(0.2f, capture.At(capture.Frames - 1).Left, 6);

        // Muting silences the shot but keeps it counted, whereas Stop below drops it at once.
        channel.Mute = true;
        Frames(1);
        Assert.Equal(0f, capture.At(capture.Frames - 1).Left);
        Assert.Equal(1, channel.OneShotCount);

        channel.Stop();
        Assert.Equal(0, channel.OneShotCount);
    }

    [Fact]
    public void ManyOneShotsAtOnceMakeRoomForTheNewest()
    {
        AudioSource channel = AudioKit.SourceOn("OnceAudioSource");
        AudioSamples shortShot = AudioKit.Constant(0.01f, 0.1);
        // Starting five shots more than the limit must leave the count at the limit.
        for (int i = 0; i < AudioSource.MaxOneShots + 5; i++)
        {
            channel.PlayOnce(shortShot);
        }

        Assert.Equal(AudioSource.MaxOneShots, channel.OneShotCount);
        // This shot arrives when the limit is already reached, so it is heard later only if an
        // older one gave way. The short shots last 0.1 s, or three frames, so after four frames
        // the mix holds nothing but this 0.5.
        channel.PlayOnce(AudioKit.Constant(0.5f, 1.0));
        Frames(4);
        Assert.Equal(1, channel.OneShotCount);
        Assert.Equal(0.5f, capture.At(capture.Frames - 1).Left, 6);
    }

    [Fact]
    public void PlayAtPlaysOnATemporarySourceThatGoesAwayWhenDone()
    {
        AudioSystem audio = fixture.Player.Audio;
        // The test adds no listener, and the amplitude of 0.3 measured below shows that the
        // position then does not weaken the sound.
        AudioSource first = audio.PlayAt(AudioKit.Tone(440, 0.3f, 0.5), new Vector3(3, 0, 0));
        AudioSource second = audio.PlayAt(AudioKit.Tone(660, 0.3f, 1.0), Vector3.Zero);
        Assert.NotSame(first.SceneObject, second.SceneObject);
        Assert.Equal(new Vector3(3, 0, 0), first.Transform.Position);
        Assert.Equal(2, audio.SourceCount);

        Frames(10);
        int from = 1 * AudioKit.FramesPerGameFrame;
        int length = 9 * AudioKit.FramesPerGameFrame;
        Assert.InRange(AudioKit.ToneAmplitude(capture.Samples, 2, 0, from, length, 440, AudioSystem.SampleRate), 0.29, 0.31);
        Assert.InRange(AudioKit.ToneAmplitude(capture.Samples, 2, 0, from, length, 660, AudioSystem.SampleRate), 0.29, 0.31);

        // The 0.5 s sound ends at frame 15 and the 1.0 s sound at frame 30. The checks come one
        // frame after each end, at 16 and 31, when the temporary object must be gone as well.
        Frames(6);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.False(second.SceneObject.IsDestroyed);
        Assert.Equal(1, audio.SourceCount);
        Frames(15);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal(0, audio.SourceCount);
        Assert.Null(SceneObject.Find("OneShotAudio"));
    }

    [Fact]
    public void PositionalSoundIsPannedAndFadesWithDistanceFromTheListener()
    {
        new SceneObject("camera").AddComponent<SoundListener>();
        AudioSamples dc = AudioKit.Constant(0.5f, 2.0);
        AudioSource right = fixture.Player.Audio.PlayAt(dc, new Vector3(10, 0, 0));
        Frames(2);
        (float left, float rightSide) = capture.At(capture.Frames - 1);
        Assert.Equal(0f, left, 6);
        // At distance 10 the gain is 1/10, and a sound fully to the right gets √2 on that side and
        // nothing on the left: 0.5 × 0.1 × 1.414 is about 0.0707.
        Assert.Equal(0.5f * 0.1f * MathF.Sqrt(2), rightSide, 5);

        // Half a unit straight ahead, a plain 1/distance would double the sound. The expected 0.5
        // on both sides shows that the gain stops at 1 and that a centred sound keeps its level.
        right.Transform.Position = new Vector3(0, 0, 0.5f);
        Frames(1);
        (left, rightSide) = capture.At(capture.Frames - 1);
        Assert.Equal(0.5f, left, 5);
        Assert.Equal(0.5f, rightSide, 5);

        // At distance 1,000 the result must be exactly zero, not the small remainder that
        // 1/distance would leave.
        right.Transform.Position = new Vector3(-1000, 0, 0);
        Frames(1);
        Assert.Equal((0f, 0f), capture.At(capture.Frames - 1));

        // With a blend of 0 the far position no longer counts and the clip is heard at its full
        // 0.5 on both sides.
        right.SpatialBlend = 0f;
        Frames(1);
        Assert.Equal((0.5f, 0.5f), capture.At(capture.Frames - 1));
    }

    [Fact]
    public void SteadyFramesWithPlayingSourcesAllocateNothing()
    {
        for (int i = 0; i < 8; i++)
        {
            // The sources differ in sample rate and in spatial blend so that several mixing paths
            // are measured. A 0.3 s loop is nine frames long and therefore wraps repeatedly within
            // the 60 measured frames.
            AudioSource source = AudioKit.SourceOn("loop" + i, AudioKit.Tone(200 + (50 * i), 0.05f, 0.3, i % 2 == 0 ? 44_100 : 32_000));
            source.Loop = true;
            source.SpatialBlend = i % 3 == 0 ? 1f : 0f;
            source.Play();
            source.PlayOnce(AudioKit.Tone(900, 0.05f, 5.0));
        }

        new SceneObject("camera").AddComponent<SoundListener>();
        // A few frames run before the measurement, so that what is allocated on first use is not
        // counted as steady cost.
        Frames(5);
        Assert.Equal(0, SteadyAllocation.Least(() => Frames(60)));
    }
}
