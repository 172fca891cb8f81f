/*
 * Tests tweens against a simulated clock that advances 1/30 s per frame, so expected values can be
 * worked out from frame counts. A test starts tweens on an owner object, runs frames through the
 * fixture's player, and looks at what the setter callbacks received. RunningCount and
 * Time.TimeScale are static and thus shared between tests, so a test must leave no changed time
 * scale behind.
 */
using System.Numerics;
using KZ.Engine.Tests.Core;
using KZ.Engine.Tweens;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly WorldFixture fixture = new(framesPerSecond: 30);

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_value_tween_reaches_its_end_after_its_duration_of_game_time_and_completes_once()
    {
        var owner = new SceneObject("Owner");
        var values = new List<float>();
        int completions = 0;
        Tween tween = Tween.Value(owner, 0f, 1f, 1f, values.Add).OnComplete(() => completions++);

        fixture.Player.RunFrames(29);
        Assert.True(tween.IsActive);
        // The first frame already applies 1/30, so 29 frames give 29/30 and the tween is one step
        // short of its end.
        Assert.Equal(29f / 30f, values[^1], 4);

        fixture.Player.RunFrames(5);
        // Of the 34 frames run, the last four come after completion and must not call the setter
        // again.
        Assert.Equal(30, values.Count);
        Assert.Equal(1f, values[^1]);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tween.RunningCount);
        // Strictly rising values rule out a repeated or backward step.
        for (int i = 1; i < values.Count; i++)
        {
            Assert.True(values[i] > values[i - 1]);
        }
    }

    /// <summary>
    /// The halfway values follow from t = 0.5: squared it is 0.25, OutQuad gives 1 - 0.25, OutCubic
    /// gives 1 - 0.125, and the symmetric InOut curves cross at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void The_easing_curve_shapes_the_value_halfway(Ease ease, float halfway)
    {
        var owner = new SceneObject("Owner");
        // Starts outside the tween's range, so a setter that never ran cannot pass.
        float value = -1;
        Tween.Value(owner, 0f, 10f, 1f, v => value = v).SetEase(ease);

        fixture.Player.RunFrames(15);

        Assert.Equal(halfway * 10f, value, 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
    }

    [Fact]
    public void The_dialog_opening_curve_runs_on_the_simulated_clock()
    {
        // A 0..500 tween over 0.165 s whose update maps the value to a scale, as the tips dialog opens.
        var background = new SceneObject("Img_Bg");
        background.Transform.LocalScale = Vector3.Zero;
        Tween.Value(background, 0f, 500f, 0.033f * 5, v =>
        {
            // Up to 300 the scale is the constant 1.1/300; above that it falls in a straight line
            // from 1.1 to 1 at 500.
            float s = v <= 300f ? 1.1f / 300f : (v - 300f) * -0.1f / 200f + 1.1f;
            background.Transform.LocalScale = new Vector3(s, s, s);
        });

        fixture.Player.RunFrames(2);
        // Two frames are 0.067 s of 0.165 s, which puts the value near 202, on the constant part.
        // After six frames the tween has ended at 500, so the scale is 1.
        Assert.Equal(1.1f / 300f, background.Transform.LocalScale.X, 5);
        fixture.Player.RunFrames(4);
        Assert.Equal(1f, background.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void Delays_loops_and_yoyo_follow_game_time()
    {
        var owner = new SceneObject("Owner");
        var values = new List<float>();
        int completions = 0;
        // At 30 frames a second the delay takes three frames, and the value then moves by 1 per
        // frame.
        Tween.Value(owner, 0f, 3f, 0.1f, values.Add).SetDelay(0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completions++);

        fixture.Player.RunFrames(2);
        Assert.Empty(values);
        fixture.Player.RunFrames(4);
        // The third frame uses up the delay and delivers 0; frames four to six deliver 1, 2 and 3.
        Assert.Equal([0f, 1f, 2f, 3f], values.ConvertAll(v => MathF.Round(v, 3)));
        fixture.Player.RunFrames(5);
        // The way back starts at 2, so the turning point is delivered once. Completion comes after
        // the second loop, not after each.
        Assert.Equal([0f, 1f, 2f, 3f, 2f, 1f, 0f], values.ConvertAll(v => MathF.Round(v, 3)));
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Tweens_die_with_their_owner_and_can_be_killed_or_finished_early()
    {
        var doomed = new SceneObject("Doomed");
        var stopped = new SceneObject("Stopped");
        var finished = new SceneObject("Finished");
        float doomedValue = 0, stoppedValue = 0, finishedValue = 0;
        int completions = 0;
        Tween.Value(doomed, 0f, 1f, 1f, v => doomedValue = v).OnComplete(() => completions++);
        Tween.Value(stopped, 0f, 1f, 1f, v => stoppedValue = v).OnComplete(() => completions++);
        // Adds 10 where the others add 1, so the total tells whose callback ran.
        Tween.Value(finished, 0f, 1f, 1f, v => finishedValue = v).OnComplete(() => completions += 10);
        fixture.Player.RunFrames(3);

        SceneObject.Destroy(doomed);
        Tween.KillAll(stopped);
        Tween.KillAll(finished, complete: true);
        fixture.Player.RunFrames(40);

        // The upper bound leaves room for one more step after Destroy, to 4/30 or about 0.133.
        // KillAll stops at once, so the next value stays at 0.1.
        Assert.InRange(doomedValue, 0.1f, 0.14f);
        Assert.Equal(0.1f, stoppedValue, 3);
        // With complete set, the tween jumps to its end value and runs its completion callback.
        Assert.Equal(1f, finishedValue);
        Assert.Equal(10, completions);
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused()
    {
        var owner = new SceneObject("Menu");
        float scaled = 0, unscaled = 0;
        Tween.Value(owner, 0f, 1f, 1f, v => scaled = v);
        Tween.Value(owner, 0f, 1f, 1f, v => unscaled = v).SetUnscaledTime();
        Time.TimeScale = 0f;
        try
        {
            fixture.Player.RunFrames(15);
        }
        finally
        {
            // The time scale is global, so it is restored even when a frame throws; otherwise
            // later tests would run with a stopped clock.
            Time.TimeScale = 1f;
        }

        Assert.Equal(0f, scaled);
        // 15 frames of unscaled time make half a second.
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void Helpers_tween_scale_position_and_alpha_from_where_they_are()
    {
        var panel = new SceneObject("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        panel.Transform.LocalPosition = new Vector3(10, 0, 0);
        // The helpers take just the target and the duration; the starting value is read from the
        // object.
        Tween.Scale(panel.Transform, new Vector3(0.9f, 0.9f, 1f), 0.099f);
        Tween.LocalMove(panel.Transform, new Vector3(10, 100, 0), 0.5f);
        Tween.Fade(group, 0f, 0.5f);

        fixture.Player.RunFrames(30);

        // These comparisons have no tolerance, so the last step must land exactly on the target,
        // though 0.099 s is not a whole number of frames.
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), panel.Transform.LocalScale);
        Assert.Equal(new Vector3(10, 100, 0), panel.Transform.LocalPosition);
        Assert.Equal(0f, group.Alpha);
    }
}
