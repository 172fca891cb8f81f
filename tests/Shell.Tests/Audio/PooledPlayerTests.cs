/*
 * Follows pooled sound effect players from creation through delay, pause, stop and completion
 * until they return to the pool. Create asks the sound manager for a player of one short clip, and
 * its callback adds to the completed list, so that list shows which players finished and in what
 * order. Time passes only through world.Frames, and the recorded mix is then measured to see what
 * was really heard. Expected frame counts follow from the clip's six game frames.
 */
using KZ.Engine.Pools;

namespace KZ.Shell.Tests.Audio;

public sealed class PooledPlayerTests : IDisposable
{
    /// <summary>
    /// Length of one game frame in the units of the recorded mix. Peak takes a start and a length
    /// in these units, so game frames are converted with At or multiplied by this.
    /// </summary>
    private const int Frame = SoundWorld.FramesPerGameFrame;

    private readonly SoundWorld world = new();
    private readonly SoundManager sound;
    private readonly List<AudioPlayer> completed = [];

    public PooledPlayerTests()
    {
        // 0.2 s: six game frames.
        world.AddClip("Shot.wav", SoundWorld.Constant("Shot.wav", 0.3f, 0.2));
        sound = world.StartManagers();
    }

    public void Dispose() => world.Dispose();

    private static int At(int gameFrame) => SoundWorld.Capture.At(gameFrame);

    private TemplatePool Players => ObjectFactory.Instance.audioPool.Get(SoundManager.PrefabName)!;

    /// <summary>
    /// CreateAudio can return null, as it does while effects are muted. That is turned into an
    /// exception here, so a test that expects null calls the sound manager directly.
    /// </summary>
    private AudioPlayer Create(bool autoRecover = true, bool loop = false, bool callback = true, float delay = 0f) =>
        sound.CreateAudio("Shot.wav", autoRecover, loop, callback ? completed.Add : null, delay)
        ?? throw new InvalidOperationException("No player was made.");

    [Fact]
    public void APlayerPlaysItsClipCompletesOnceAndGoesBackToThePool()
    {
        AudioPlayer player = Create();

        Assert.True(ObjectFactory.Instance.audioPool.IsSpawned(player.Transform));
        // The player is taken from audioPool but hangs under the root of skillPool.
        Assert.Same(ObjectFactory.Instance.skillPool.Root, player.Transform.Parent);
        Assert.Equal([player], sound.audios);
        Assert.Same(sound.LoadAudioClip("Shot.wav"), player.audioSource.Clip);
        Assert.True(player.audioSource.PlayOnActivation);
        Assert.False(player.IsStop);

        // The clip covers six frames: after five it must still be playing, and the sixth completes
        // it.
        world.Frames(5);
        Assert.Empty(completed);
        Assert.True(player.IsPlaying);

        world.Frames(1);
        Assert.Equal([player], completed);
        Assert.True(player.IsStop);
        Assert.Empty(sound.audios);
        // The callback is cleared on recovery, so a reused player cannot call the previous owner.
        Assert.Null(player.OnComplete);
        Assert.False(player.SceneObject.ActiveSelf);
        Assert.Equal(0, Players.SpawnedCount);
        Assert.Equal(0.3f, world.Mix.Peak(0, At(6)), 3);

        world.Frames(10);
        Assert.Single(completed);
        Assert.Equal(0f, world.Mix.Peak(At(6), 10 * Frame));

        AudioPlayer next = Create();
        // The pool hands out the same object again, so its stopped state has to be reset for the
        // new sound.
        Assert.Same(player, next);
        Assert.False(next.IsStop);
        Assert.True(next.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ACallbackThatStartsTheNextSoundGetsTheRecoveredPlayerBackAndItPlaysToTheEnd()
    {
        AudioPlayer? next = null;
        // The player is already back in the pool when its callback runs, so the sound started
        // inside gets this same object. Whatever follows the callback must leave it alone, or the
        // new sound would be cut off.
        AudioPlayer first = sound.CreateAudio("Shot.wav", true, false, p =>
        {
            completed.Add(p);
            next = sound.CreateAudio("Shot.wav", true, false, completed.Add, 0f);
        }, 0f)!;

        world.Frames(6);
        Assert.Same(first, next);
        Assert.Equal([first], completed);
        Assert.False(first.IsStop);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal([first], sound.audios);

        world.Frames(6);
        Assert.Equal([first, first], completed);
        Assert.Empty(sound.audios);
        // The second sound is heard over frames 6 to 12, so the reused player really plays and is
        // not merely marked as running.
        Assert.Equal(0.3f, world.Mix.Peak(At(6), 6 * Frame), 3);
    }

    [Fact]
    public void PlayersRunSideBySideAndEachCompletesOnItsOwn()
    {
        AudioPlayer first = Create();
        world.Frames(3);
        // Started three frames after the first, so the two end at frames 6 and 9.
        AudioPlayer second = Create();

        Assert.NotSame(first, second);
        Assert.Equal(2, Players.SpawnedCount);
        world.Frames(1);
        // Both clips sound at this point, and their levels add up: 0.3 + 0.3 = 0.6.
        Assert.Equal(0.6f, world.Mix.Left(At(3)), 3);

        world.Frames(2);
        Assert.Equal([first], completed);
        world.Frames(3);
        Assert.Equal([first, second], completed);
        Assert.Equal(0, Players.SpawnedCount);
    }

    [Fact]
    public void ALoopingPlayerNeverEndsByItselfAndCompletesOnceTheFrameAfterStop()
    {
        AudioPlayer player = Create(loop: true);

        // Forty frames are more than six passes of the clip, so an end after any one of them would
        // show.
        world.Frames(40);
        Assert.Empty(completed);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.3f, world.Mix.Peak(At(39), Frame), 3);

        // Stop takes effect when the next frame is processed. Until then IsStop is false and the
        // callback has not run.
        player.Stop();
        Assert.False(player.IsStop);
        Assert.Empty(completed);

        world.Frames(1);
        Assert.Equal([player], completed);
        Assert.Equal(0, Players.SpawnedCount);
        world.Frames(5);
        Assert.Single(completed);
    }

    [Fact]
    public void ADelayedPlayerIsSilentAndRunningDuringItsDelayAndCompletesAfterTheClip()
    {
        // Half a second is 15 frames; with the clip's six frames the player completes at frame 21.
        AudioPlayer player = Create(delay: 0.5f);

        world.Frames(15);
        Assert.Empty(completed);
        // A player waiting out its delay counts as playing, otherwise it would be taken for
        // finished and recovered before it was heard.
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, world.Mix.Peak(0, At(15)));

        world.Frames(5);
        Assert.Empty(completed);
        Assert.Equal(0.3f, world.Mix.Peak(At(15), 5 * Frame), 3);

        world.Frames(1);
        Assert.Equal([player], completed);
        Assert.Empty(sound.audios);
    }

    [Fact]
    public void APausedPlayerHoldsItsPlaceWithoutCompletingAndResumesWhereItWas()
    {
        AudioPlayer player = Create();
        world.Frames(3);

        // Three of six frames are played. The 30 paused frames do not count, so three more remain
        // after UnPause.
        player.Pause();
        Assert.True(player.IsPause);
        world.Frames(30);
        Assert.Empty(completed);
        Assert.Equal(0f, world.Mix.Peak(At(3), 30 * Frame));

        player.UnPause();
        Assert.False(player.IsPause);
        world.Frames(2);
        Assert.Empty(completed);
        world.Frames(1);
        Assert.Equal([player], completed);
    }

    [Fact]
    public void StoppingAPausedPlayerCompletesItOnTheNextFrame()
    {
        AudioPlayer player = Create();
        world.Frames(2);
        player.Pause();
        world.Frames(2);

        // Stop also ends the pause; a player that stayed paused would not complete.
        player.Stop();
        Assert.False(player.IsPause);
        Assert.Empty(completed);

        world.Frames(1);
        Assert.Equal([player], completed);
    }

    [Fact]
    public void ACallbackAloneAlsoRecoversThePlayer()
    {
        // A callback is enough to have the player recovered, even with autoRecover off.
        AudioPlayer player = Create(autoRecover: false);

        world.Frames(6);

        Assert.Equal([player], completed);
        Assert.Empty(sound.audios);
        Assert.Equal(0, Players.SpawnedCount);
    }

    [Fact]
    public void WithoutRecoveryOrCallbackAFinishedPlayerStaysListedUntilAllAreRecovered()
    {
        // With neither recovery nor callback, nothing returns the player by itself: it stays
        // active and listed until RecoverAllSoundEffect is called.
        AudioPlayer player = Create(autoRecover: false, callback: false);
        Assert.Null(player.OnComplete);

        world.Frames(10);
        Assert.True(player.IsStop);
        Assert.Equal([player], sound.audios);
        Assert.True(player.SceneObject.ActiveSelf);

        // Pausing covers all listed players, including this one that has already finished.
        sound.PauseAllSoundEffect();
        Assert.True(player.IsPause);
        sound.UnPauseAllSoundEffect();
        Assert.False(player.IsPause);

        sound.RecoverAllSoundEffect();
        Assert.Empty(sound.audios);
        Assert.Equal(0, Players.SpawnedCount);
        Assert.False(player.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PauseAllHoldsEveryLivePlayerAndUnpauseAllLetsThemFinish()
    {
        Create();
        Create(loop: true);
        world.Frames(2);

        sound.PauseAllSoundEffect();
        world.Frames(20);
        Assert.Empty(completed);
        Assert.Equal(0f, world.Mix.Peak(At(2), 20 * Frame));

        sound.UnPauseAllSoundEffect();
        // Two frames before the pause and four after it make six, so the plain player ends while
        // the looping one stays listed.
        world.Frames(4);
        Assert.Single(completed);
        Assert.Single(sound.audios);
    }

    [Fact]
    public void MutingEffectsRecoversEveryPlayerAtOnceWithoutCallbacksAndMakesNoNewOnes()
    {
        AudioPlayer first = Create();
        // This one is still inside its delay when effects are muted, so the test also covers a
        // player that has made no sound yet.
        AudioPlayer second = Create(loop: true, delay: 1f);
        AudioPlayer third = Create(autoRecover: false, callback: false);
        world.Frames(2);

        // The setter recovers the players itself; the checks below hold before another frame has
        // run.
        sound.SoundEffectMute = true;

        Assert.Empty(sound.audios);
        Assert.Equal(0, Players.SpawnedCount);
        Assert.All(new[] { first, second, third }, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.All(new[] { first, second, third }, p => Assert.Null(p.OnComplete));
        Assert.Null(sound.CreateAudio("Shot.wav", true, false, completed.Add, 0f));
        Assert.Equal(0, Players.SpawnedCount);

        world.Frames(20);
        Assert.Empty(completed);
        Assert.Equal(0f, world.Mix.Peak(At(2), 20 * Frame));

        // Unmuting lets new sounds play but does not bring back the recovered players.
        sound.SoundEffectMute = false;
        Assert.False(sound.OnceAudioSource.Mute);
        Assert.Empty(sound.audios);
    }

    [Fact]
    public void TheEffectVolumeReachesLivePlayersAtOnceAndLaterPlayersTakeIt()
    {
        AudioPlayer first = Create(loop: true);
        world.Frames(1);

        sound.SoundEffectVolumel = 0.5f;
        Assert.Equal(0.5f, first.audioSource.Volume);
        world.Frames(1);
        // The clip's 0.3 at half volume gives 0.15 in the very next frame.
        Assert.Equal(0.15f, world.Mix.Left(At(1)), 3);

        AudioPlayer second = Create(loop: true);
        Assert.Equal(0.5f, second.audioSource.Volume);
        // Values above 1 are limited to 1, both in the property and on the players.
        sound.SoundEffectVolumel = 2f;
        Assert.Equal(1f, sound.SoundEffectVolumel);
        Assert.Equal(1f, second.audioSource.Volume);
    }

    [Fact]
    public void APlayerWithAMissingClipCompletesOnTheNextFrameAndIsRecovered()
    {
        // The player is made even without a clip. Its delay of 0.5 s is not waited out: it
        // completes after one frame instead of 15, so a caller waiting for the callback is not
        // left hanging.
        AudioPlayer? player = sound.CreateAudio("Missing.wav", false, false, completed.Add, 0.5f);

        Assert.NotNull(player);
        Assert.Null(player.audioSource.Clip);
        world.Frames(1);

        Assert.Equal([player], completed);
        Assert.Equal(0, Players.SpawnedCount);
    }

    [Fact]
    public void RecoveringAPlayerDirectlyStopsItWithoutItsCallback()
    {
        AudioPlayer player = Create(loop: true);
        world.Frames(3);

        // Direct recovery clears the callback along with stopping the source, so the later frames
        // report no completion.
        sound.RecoverSoundEffect(player);

        Assert.Empty(sound.audios);
        Assert.Null(player.OnComplete);
        Assert.False(player.audioSource.IsPlaying);
        Assert.Equal(0, Players.SpawnedCount);
        world.Frames(5);
        Assert.Empty(completed);
    }
}
