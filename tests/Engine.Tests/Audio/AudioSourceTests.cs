/*
 * Checks when an audio source counts as playing and where its position stands, by running a known
 * number of game frames and comparing the result with frames divided by 30. Most of the tests
 * share a one-second constant clip, which lasts exactly 30 frames, so an end that comes one frame
 * early or late shows up. Output is attached just where the sound itself matters, as the play
 * state depends on the simulated clock. The world fixture is created before each test case and
 * disposed after it.
 */
using KZ.Engine.Audio;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Audio;

/// <summary>Play state and positions on the simulated clock: 30 frames a second, 1,470 sample frames each.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly WorldFixture fixture = new();
    private readonly AudioSamples oneSecond = AudioKit.Constant(0.5f, 1.0);

    public void Dispose() => fixture.Dispose();

    private void Frames(int count) => fixture.Player.RunFrames(count);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayFollowsGameTimeAndEndsByItselfWithOrWithoutAnOutput(bool withOutput)
    {
        if (withOutput)
        {
            fixture.Player.Audio.AddOutput(new CaptureOutput());
        }

        AudioSource source = AudioKit.SourceOn("music", oneSecond);
        source.Play();
        Frames(15);
        Assert.True(source.IsPlaying);
        // 15 frames of 1,470 samples make 22,050 samples, half of the clip.
        Assert.Equal(0.5, source.PlaybackTime, 9);
        Assert.Equal(22_050, source.PlaybackSample);

        // After 29 frames the source must still play, and the 30th must end it and set the
        // position back to zero.
        Frames(14);
        Assert.True(source.IsPlaying);
        Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlaybackTime);
        Assert.Equal(30L * AudioKit.FramesPerGameFrame, fixture.Player.Audio.FramesMixed);
    }

    [Fact]
    public void LoopWrapsAndKeepsPlaying()
    {
        AudioSource source = AudioKit.SourceOn("music", oneSecond);
        source.Loop = true;
        source.Play();
        // 45 frames are 1.5 s, so the one-second loop has wrapped once and stands at 0.5 s.
        Frames(45);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5, source.PlaybackTime, 9);
    }

    [Fact]
    public void PauseHoldsThePositionUntilResume()
    {
        AudioSource source = AudioKit.SourceOn("music", oneSecond);
        source.Play();
        Frames(10);
        source.Pause();
        // Together with the ten frames already played, these 20 would reach the end of the clip,
        // so a position still at 10/30 proves that paused time does not count.
        Frames(20);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        Assert.Equal(10.0 / 30, source.PlaybackTime, 9);

        source.Resume();
        Assert.True(source.IsPlaying);
        Frames(5);
        Assert.Equal(15.0 / 30, source.PlaybackTime, 9);
    }

    [Fact]
    public void StopRewindsAndPlayStartsFromTheBeginning()
    {
        AudioSource source = AudioKit.SourceOn("music", oneSecond);
        source.Play();
        Frames(10);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlaybackTime);
        // Frames that pass after Stop must not move the position.
        Frames(5);
        Assert.Equal(0, source.PlaybackTime);

        source.Play();
        Frames(3);
        Assert.Equal(3.0 / 30, source.PlaybackTime, 9);
        // Play on a paused source starts over from zero, unlike Resume, which goes on from the
        // held position.
        source.Pause();
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.PlaybackTime);
    }

    [Fact]
    public void DelayedStartCountsAsPlayingFromTheMomentItIsScheduled()
    {
        AudioSource source = AudioKit.SourceOn("fx", oneSecond);
        // The delay is 15 frames long. The source reports that it plays during that time, but its
        // position stays at zero until the delay is over, and the end comes 30 frames after that,
        // at frame 45.
        source.PlayAfter(0.5f);
        Assert.True(source.IsPlaying);
        Frames(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.PlaybackTime);

        Frames(15);
        Assert.Equal(0.5, source.PlaybackTime, 9);
        Frames(14);
        Assert.True(source.IsPlaying);
        Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PausingDuringTheDelayHoldsTheDelay()
    {
        AudioSource source = AudioKit.SourceOn("fx", oneSecond);
        source.PlayAfter(0.5f);
        // Six of the 15 delay frames are used up before the pause. The 30 paused frames do not
        // count, so nine more end the delay exactly and the next three are the first ones of the
        // clip.
        Frames(6);
        source.Pause();
        Frames(30);
        source.Resume();
        Frames(9);
        Assert.Equal(0, source.PlaybackTime);
        Frames(3);
        Assert.Equal(3.0 / 30, source.PlaybackTime, 9);
    }

    [Fact]
    public void MutedSourceKeepsTimeButIsNotHeard()
    {
        var capture = new CaptureOutput();
        fixture.Player.Audio.AddOutput(capture);
        AudioSource source = AudioKit.SourceOn("music", oneSecond);
        source.Mute = true;
        source.Play();
        Frames(15);
        // The position moves on while muted, so unmuting picks the clip up where it would have
        // been anyway.
        Assert.Equal(0.5, source.PlaybackTime, 9);
        Assert.Equal(0, AudioKit.PeakOf(capture.Samples, 2, 0, 0, capture.Frames));

        source.Mute = false;
        Frames(2);
        Assert.Equal(0.5f, capture.At(capture.Frames - 1).Left);
    }

    [Fact]
    public void AnotherClipStopsTheOneThatPlays()
    {
        AudioSource source = AudioKit.SourceOn("music", oneSecond);
        source.Loop = true;
        source.Play();
        Frames(5);
        // Assigning the clip that is already set leaves playback alone; a different clip below
        // stops it and rewinds.
        source.Clip = oneSecond;
        Assert.True(source.IsPlaying);

        source.Clip = AudioKit.Constant(0.2f, 2.0);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlaybackTime);
        source.Play();
        // The new clip lasts two seconds, so 45 frames reach 1.5 s without a wrap, although Loop
        // is still on.
        Frames(45);
        Assert.Equal(1.5, source.PlaybackTime, 9);
    }

    [Fact]
    public void WithoutAClipNothingPlays()
    {
        AudioSource source = AudioKit.SourceOn("empty");
        // Without a clip, both ways of starting leave the source idle instead of throwing.
        source.Play();
        Assert.False(source.IsPlaying);
        source.PlayAfter(1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void InactiveSourceDoesNotStartAndDeactivationStops()
    {
        var warnings = new List<string>();
        // A named local function, so that the same handler can be removed again afterwards.
        void Listen(LogKind kind, string message)
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(message);
            }
        }

        EngineLog.MessageLogged += Listen;
        try
        {
            AudioSource source = AudioKit.SourceOn("pooled", oneSecond);
            source.SceneObject.SetActive(false);
            source.Play();
            Assert.False(source.IsPlaying);
            // Play on an inactive object is refused with a single warning and no exception.
            Assert.Single(warnings);

            source.SceneObject.SetActive(true);
            source.Play();
            Frames(3);
            // Deactivating the object acts like Stop: playback ends and the position returns to
            // zero.
            source.SceneObject.SetActive(false);
            Assert.False(source.IsPlaying);
            Assert.Equal(0, source.PlaybackTime);
        }
        finally
        {
            // The event is static and outlives the test, so the handler is removed even when an
            // assertion fails.
            EngineLog.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void PlayOnActivationStartsWhenTheObjectIsActivated()
    {
        var holder = new SceneObject("pooled");
        // The object is inactive while the source is added and set up, so that activation comes
        // after the clip and the flag are in place.
        holder.SetActive(false);
        AudioSource source = holder.AddComponent<AudioSource>();
        source.Clip = oneSecond;
        source.PlayOnActivation = true;
        Assert.False(source.IsPlaying);

        holder.SetActive(true);
        Assert.True(source.IsPlaying);
        Frames(30);
        Assert.False(source.IsPlaying);
        // The clip has ended by now. Switching the object off and on starts it again, as a pooled
        // object that is reused needs.
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void SeekingMovesThePositionWithinTheClip()
    {
        AudioSource source = AudioKit.SourceOn("music", oneSecond);
        source.Play();
        // Seeking takes effect during playback: 0.75 s plus six frames of 1/30 s gives 0.95 s.
        source.PlaybackTime = 0.75;
        Frames(6);
        Assert.Equal(0.95, source.PlaybackTime, 9);
        // A time beyond the end is held to the last sample frame, 44,099, and does not wrap or
        // throw. The source therefore still plays until the next game frame ends it.
        source.PlaybackTime = 5;
        Assert.Equal(oneSecond.FrameCount - 1, source.PlaybackSample);
        Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ClipAtAnotherRatePlaysInItsOwnTime()
    {
        var capture = new CaptureOutput();
        fixture.Player.Audio.AddOutput(capture);
        // The clip holds 22,050 samples for its one second. Played one for one at the mix rate it
        // would last half as long and sound at 880 Hz, so both the 30-frame length and the 440 Hz
        // amplitude below prove the conversion.
        AudioSource source = AudioKit.SourceOn("slow", AudioKit.Tone(440, 0.5f, 1.0, 22_050));
        source.Play();
        Frames(15);
        Assert.Equal(0.5, source.PlaybackTime, 9);
        Frames(14);
        Assert.True(source.IsPlaying);
        Frames(1);
        Assert.False(source.IsPlaying);

        // The window starts 0.1 s in and lasts 0.5 s, which is 220 whole cycles of the tone, so
        // the measured amplitude is not disturbed by a partial cycle.
        double tone = AudioKit.ToneAmplitude(capture.Samples, 2, 0, 4410, 22050, 440, AudioSystem.SampleRate);
        Assert.InRange(tone, 0.49, 0.51);
    }
}
