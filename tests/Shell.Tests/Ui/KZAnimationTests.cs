/*
 * Drives KZAnimation and its KZAnimItem tracks through a TweenWorld and checks the poses, handler
 * calls and log messages that result. Tests enter at three depths: UpdateDisplay puts one item at
 * a given frame, Step advances one animation by a time in seconds, and world.Frames runs the
 * engine loop that steps playing animations. A step shows the current frame and then advances, so
 * after Play the nth step of FrameTime shows frame n - 1, and the step counts in the tests rest on
 * that. Warnings and errors raised on the way gather in world.Messages.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;
using KZ.Tests.Shared;
using static KZ.Shell.Tests.Ui.TweenWorld;

namespace KZ.Shell.Tests.Ui;

public sealed class KZAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's objects
    /// or messages. TweenWorld hooks a static log event, which is why the class must dispose it.
    /// </summary>
    private readonly TweenWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void APassedSegmentEndIsSnappedToOnceAndThenLeftAlone()
    {
        SceneObject target = Child("Panel", world.Root);
        KZAnimItem item = world.Animation("Slide", target, Move(0, 10, Vector2.Zero, new Vector2(100, 0))).AnimItemList[0];

        item.UpdateDisplay(5f);
        Assert.Equal(new Vector2(50, 0), PositionOf(target));
        item.UpdateDisplay(9.8f);
        // Going from 9.8 to 12 steps over the end at frame 10. Without a snap to the end pose the
        // panel would stay at 98.
        item.UpdateDisplay(12f);
        Assert.Equal(new Vector2(100, 0), PositionOf(target));
        ((RectTransform)target.Transform).AnchoredPosition = new Vector2(7, 7);
        // The pose (7, 7) lies on no point of the move, so finding it afterwards proves that the
        // finished segment no longer writes to its target.
        item.UpdateDisplay(13f);
        Assert.Equal(new Vector2(7, 7), PositionOf(target));
    }

    [Fact]
    public void AStepOverAGapShowsTheEndPoseOfTheSegmentItPassed()
    {
        SceneObject target = Child("Panel", world.Root);
        KZAnimItem item = world.Animation("Slide", target,
            Move(0, 10, Vector2.Zero, new Vector2(100, 0)),
            Move(15, 20, new Vector2(200, 0), new Vector2(300, 0))).AnimItemList[0];

        // The step from 9.7 to 10.3 crosses the first end and lands in the gap before frame 15.
        // The panel must show 100, neither the 97 of the last update nor the 200 where the second
        // segment starts.
        item.UpdateDisplay(9.7f);
        item.UpdateDisplay(10.3f);

        Assert.Equal(new Vector2(100, 0), PositionOf(target));
    }

    [Fact]
    public void PlayShowsTheStartPoseOfALateSegmentAndNothingChangesUntilItBegins()
    {
        SceneObject target = Child("Panel", world.Root);
        KZAnimation animation = world.Animation("Late", target, Move(20, 30, new Vector2(5, 5), new Vector2(50, 50)));

        animation.Play();
        Assert.Equal(new Vector2(5, 5), PositionOf(target));
        // This step shows frame 0. The marker pose set after it would be overwritten if the
        // waiting segment wrote anything before frame 20.
        animation.Step(KZAnimation.FrameTime);
        ((RectTransform)target.Transform).AnchoredPosition = new Vector2(-1, -1);
        // Counting from 1 gives 19 more steps, 20 in all, so the last one shows frame 19. The step
        // after the loop is the first to show frame 20, where the segment begins.
        for (int i = 1; i < 20; i++)
        {
            animation.Step(KZAnimation.FrameTime);
        }

        Assert.Equal(new Vector2(-1, -1), PositionOf(target));
        animation.Step(KZAnimation.FrameTime);
        Assert.Equal(new Vector2(5, 5), PositionOf(target));
    }

    [Fact]
    public void EndHandlersRunOnceInTheFirstStepPastTheLastFrame()
    {
        KZAnimation animation = world.Animation("Thirty", Child("Panel", world.Root), Move(0, 30, Vector2.Zero, Vector2.One));
        int ended = 0;
        animation.AddEndHandler(_ => ended++);

        animation.Play();
        // The 31 steps show frames 0 to 30, and frame 30 still belongs to the animation. The 32nd
        // step stands at 31 and is the one that ends it.
        for (int i = 0; i < 31; i++)
        {
            animation.Step(KZAnimation.FrameTime);
        }

        Assert.Equal(0, ended);
        animation.Step(KZAnimation.FrameTime);
        Assert.Equal(1, ended);
        Assert.True(animation.endFlag);
        Assert.False(animation.playFlag);
        // The end has cleared playFlag, so a further step must not reach the end handlers again.
        animation.Step(KZAnimation.FrameTime);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void FrameHandlersFireInTheStepThatReachesTheirFrameAndAgainAfterAReplay()
    {
        KZAnimation animation = world.Animation("Handlers", Child("Panel", world.Root), Move(0, 30, Vector2.Zero, Vector2.One));
        var fired = new List<(string, int)>();
        // Declared outside the loop because both handlers capture it: each records the value it
        // has when the handler fires, which is the number of the step counted from 1.
        int step = 0;
        animation.AddFrameHandler(0f, _ => fired.Add(("zero", step)));
        animation.AddFrameHandler(12f, _ => fired.Add(("twelve", step)));

        animation.Play();
        for (step = 1; step <= 20; step++)
        {
            animation.Step(1f / 30f);
        }

        // Steps of 1.0101 frames: the 13th step starts at 12.12, the first frame at or past 12.
        Assert.Equal([("zero", 1), ("twelve", 13)], fired);
        // Twenty steps leave the animation short of frame 30, so this replay interrupts a run. It
        // rewinds and arms the handlers again: one step adds a second "zero" to the two entries
        // already there, while frame 12 is not yet reached.
        animation.Play();
        animation.Step(1f / 30f);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void AChainPlaysEachAnimationInTurnAndEveryHandlerFiresOnce()
    {
        var log = new List<string>();
        KZAnimation[] chain = new KZAnimation[3];
        string[] names = ["A", "B", "C"];
        for (int i = 0; i < 3; i++)
        {
            SceneObject target = Child("Target" + names[i], world.Root);
            chain[i] = world.Animation(names[i], target, Move(0, 10, Vector2.Zero, new Vector2(10 * (i + 1), 0)));
            chain[i].NextAnimationName = i < 2 ? names[i + 1] : "";
            // The handlers need a copy made in this pass. The loop variable is shared by all
            // passes and would be 3, outside the array, by the time they run.
            string name = names[i];
            chain[i].AddFrameHandler(0f, _ => log.Add(name + " starts"));
            chain[i].AddFrameHandler(5f, _ => log.Add(name + " halfway"));
            chain[i].AddEndHandler(_ => log.Add(name + " ends"));
        }

        world.Frames(1);
        chain[0].Play();
        // Each link passes frame 10 on its 11th step, at 10 * 1.0101 = 10.1, so three links need
        // about 33 steps and 60 leave room to spare.
        world.Frames(60);

        Assert.Equal(
            ["A starts", "A halfway", "A ends", "B starts", "B halfway", "B ends", "C starts", "C halfway", "C ends"],
            log);
        for (int i = 0; i < 3; i++)
        {
            // Root starts without children, so child i is the target made in pass i. Its end pose
            // is 10, 20 or 30, and it must still hold after the later links have played.
            Assert.Equal(new Vector2(10 * (i + 1), 0), PositionOf(world.Root.Transform.GetChild(i).SceneObject));
            Assert.False(chain[i].playFlag);
        }

        Assert.Empty(world.Messages);
    }

    [Fact]
    public void ADisabledNextAnimationIsEnabledWithItsTracksBuilt()
    {
        SceneObject first = Child("First", world.Root);
        SceneObject second = Child("Second", world.Root);
        KZAnimation a = world.Animation("A", first, Move(0, 3, Vector2.Zero, Vector2.One));
        // Built by hand because world.Animation would call InitItem. Here the tracks can come only
        // from the enabling that the chain causes.
        var b = world.Root.AddComponent<KZAnimation>();
        b.Enabled = false;
        b.AnimationName = "B";
        b.AnimItemList.Add(new KZAnimItem { target = second, Name = "Second", ItemDataList = [Move(0, 3, Vector2.Zero, new Vector2(9, 9))] });
        a.NextAnimationName = "B";

        world.Frames(1);
        a.Play();
        // Three frames take about four steps, so twelve cover both animations. The pose (9, 9)
        // shows that B was not just enabled but also built and played.
        world.Frames(12);

        Assert.True(b.Enabled);
        Assert.Equal(new Vector2(9, 9), PositionOf(second));
    }

    [Fact]
    public void ALoopingChainKeepsCyclingAndStopsAndPausesCleanly()
    {
        var starts = new List<string>();
        KZAnimation a = world.Animation("A", Child("First", world.Root), Move(0, 5, Vector2.Zero, Vector2.One));
        KZAnimation b = world.Animation("B", Child("Second", world.Root), Move(0, 5, Vector2.Zero, Vector2.One));
        a.NextAnimationName = "B";
        b.NextAnimationName = "A";
        a.AddFrameHandler(0f, _ => starts.Add("A"));
        b.AddFrameHandler(0f, _ => starts.Add("B"));

        world.Frames(1);
        a.Play();
        // Five frames take about six steps, which puts the starts near steps 1, 7, 13 and 19. Only
        // the first four are compared.
        world.Frames(20);
        Assert.Equal(["A", "B", "A", "B"], starts[..4]);

        // Only A is told to pause, yet B must stand still as well, so the pause has to travel
        // along the chain and come to rest although the chain is a circle.
        a.Pause();
        Assert.False(a.playFlag);
        Assert.False(b.playFlag);
        a.Stop();
        b.Stop();
        // Ten idle frames show that neither animation starts the other again after the stop. Stop
        // rewinds to frame 0 and leaves endFlag unset, so it does not count as reaching the end.
        world.Frames(10);

        Assert.Equal(0f, a.frame);
        Assert.Equal(0f, b.frame);
        Assert.False(a.endFlag || b.endFlag);
        // The cycle is passed several times in the run but may be reported only once.
        Assert.Single(world.Messages, m => m.Contains("loops", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingNextAnimationIsLoggedAndTheAnimationJustEnds()
    {
        KZAnimation a = world.Animation("A", Child("Panel", world.Root), Move(0, 2, Vector2.Zero, Vector2.One));
        a.NextAnimationName = "Nowhere";

        world.Frames(1);
        a.Play();
        world.Frames(5);

        // The text is compared whole: it names the animation that ended and the follower it failed
        // to find. Assert.Single also rules out a second message.
        Assert.Equal("A获取下一动画Nowhere失败！", Assert.Single(world.Messages));
        Assert.True(a.endFlag);
    }

    [Fact]
    public void ShowOnlyFrameShowsOneFrameWithoutStartingToPlay()
    {
        SceneObject target = Child("Panel", world.Root);
        KZAnimation animation = world.Animation("Pose", target, Move(0, 10, Vector2.Zero, new Vector2(100, 0)));

        animation.ShowOnlyFrame(4f);
        // If showing a frame had started playback, five engine frames would have moved the panel
        // on from 40, the linear value at 4 of 10 frames.
        world.Frames(5);

        Assert.Equal(new Vector2(40, 0), PositionOf(target));
        Assert.False(animation.playFlag);
    }

    [Fact]
    public void ScaleAndRotationFollowTheirCurvesWithoutClamping()
    {
        SceneObject target = Child("Panel", world.Root);
        // Scale and rotation sit in one item and overlap in time. Both must apply at the same
        // frame, so one type of segment does not displace the other.
        KZAnimItemData scale = new() { AnimType = KZAnimType.Scale, EndFrame = 10, AnimEaseMethod = KZAnimEaseMethod.OutBack, BeginV = Vector2.One, EndV = new Vector2(2, 2) };
        KZAnimItemData turn = new() { AnimType = KZAnimType.Rotation, EndFrame = 10, AnimEaseMethod = KZAnimEaseMethod.Linear, BeginF = 0, EndF = 90 };
        KZAnimItem item = world.Animation("Pop", target, scale, turn).AnimItemList[0];

        item.UpdateDisplay(7f);

        // The scale runs from 1 to 2, so its value is 1 plus the eased progress at 7 of 10 frames.
        // The check that it exceeds 2 keeps the test meaningful, since a clamped curve would stop
        // at exactly 2.
        float overshoot = 1f + KZAnimEaseAction.GetEaseAction(KZAnimEaseMethod.OutBack, 0.7f);
        Assert.True(overshoot > 2f);
        Assert.Equal(new Vector3(overshoot, overshoot, 1f), target.Transform.LocalScale);
        // Seven tenths of 90 degrees is 63, so the unit X vector must turn to (cos 63°, sin 63°).
        // Four decimals absorb the rounding of the quaternion.
        Vector3 turned = Vector3.Transform(Vector3.UnitX, target.Transform.LocalRotation);
        Assert.Equal(MathF.Cos(63f * MathF.PI / 180f), turned.X, 4);
        Assert.Equal(MathF.Sin(63f * MathF.PI / 180f), turned.Y, 4);
    }

    [Theory]
    [InlineData("Btn_Ok", true)]
    [InlineData("img_Icon", true)]
    [InlineData("Panel", false)]
    public void AColourGoesToTheGraphicTheNamePrefixNamesAndItsAlphaToEverythingBelow(string name, bool takesColour)
    {
        // The target's own name decides whether its image takes the whole colour; "Panel" passes
        // on the alpha alone. The caption below keeps its red in every case, because only the
        // animated object is matched by name.
        SceneObject target = Child(name, world.Root);
        var image = target.AddComponent<Image>();
        image.Color = new Color(0.9f, 0.9f, 0.9f, 1f);
        SceneObject text = Child("Tex_Caption", target);
        var label = text.AddComponent<Label>();
        label.Color = new Color(1f, 0f, 0f, 1f);
        SceneObject hidden = Child("Hidden", target);
        var hiddenImage = hidden.AddComponent<Image>();
        // Inactive objects are outside the reach of the fade, so this image must keep the white it
        // was created with.
        hidden.SetActive(false);
        var colour = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        // Equal begin and end colours make the expected result independent of curve and progress.
        KZAnimItem item = world.Animation("Fade", target,
            new KZAnimItemData { AnimType = KZAnimType.Color, EndFrame = 10, AnimEaseMethod = KZAnimEaseMethod.Linear, BeginC = colour, EndC = colour }).AnimItemList[0];

        item.UpdateDisplay(5f);

        Assert.Equal(takesColour ? colour : new Color(0.9f, 0.9f, 0.9f, 0.5f), image.Color);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), label.Color);
        Assert.Equal(Color.White, hiddenImage.Color);
    }

    [Fact]
    public void ALabelNamedForTextTakesTheWholeColour()
    {
        SceneObject target = Child("Tmp_Title", world.Root);
        var label = target.AddComponent<Label>();
        var colour = new Color(0f, 1f, 0f, 0.25f);
        KZAnimItem item = world.Animation("Tint", target,
            new KZAnimItemData { AnimType = KZAnimType.Color, EndFrame = 4, BeginC = colour, EndC = colour }).AnimItemList[0];

        // Frame 4 is the segment's last frame and is still shown.
        item.UpdateDisplay(4f);

        Assert.Equal(colour, label.Color);
    }

    [Fact]
    public void ARenamedTargetIsColouredByItsNewName()
    {
        SceneObject target = Child("Panel", world.Root);
        var image = target.AddComponent<Image>();
        var colour = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        KZAnimItem item = world.Animation("Fade", target,
            new KZAnimItemData { AnimType = KZAnimType.Color, EndFrame = 10, BeginC = colour, EndC = colour }).AnimItemList[0];

        item.UpdateDisplay(5f);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), image.Color);
        // The prefix has to be looked up again after a rename. A decision kept from the update at
        // frame 5 would go on changing only the alpha of the white image.
        target.Name = "Img_Panel";
        item.UpdateDisplay(6f);

        Assert.Equal(colour, image.Color);
    }

    [Fact]
    public void AFailingHandlerIsReportedAndTheOthersStillRun()
    {
        KZAnimation animation = world.Animation("Brittle", Child("Panel", world.Root), Move(0, 2, Vector2.Zero, Vector2.One));
        int after = 0;
        // The throwing handler is added before the counting one, both for the frame and for the
        // end. The count reaches 2 only if each exception is caught on its own and the next
        // handler still runs.
        animation.AddFrameHandler(0f, _ => throw new InvalidOperationException("frame boom"));
        animation.AddFrameHandler(0f, _ => after++);
        animation.AddEndHandler(_ => throw new InvalidOperationException("end boom"));
        animation.AddEndHandler(_ => after++);

        world.Frames(1);
        animation.Play();
        world.Frames(6);

        Assert.Equal(2, after);
        Assert.Contains(world.Messages, m => m.Contains("\"Brittle\"", StringComparison.Ordinal) && m.Contains("frame boom", StringComparison.Ordinal));
        Assert.Contains(world.Messages, m => m.Contains("\"Brittle\"", StringComparison.Ordinal) && m.Contains("end boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// The type 9 and the curve 40 are cast from numbers with no usable meaning there, as damaged
    /// authored data might hold. Each row pairs one fault with the words its message must contain.
    /// </summary>
    public static TheoryData<KZAnimItemData, string> BadSegments() => new()
    {
        { new KZAnimItemData { AnimType = KZAnimType.Position, BeginFrame = 8, EndFrame = 3 }, "frames out of order" },
        { new KZAnimItemData { AnimType = (KZAnimType)9, EndFrame = 3 }, "unknown type 9" },
        { new KZAnimItemData { AnimType = KZAnimType.Position, EndFrame = 3, AnimEaseMethod = (KZAnimEaseMethod)40 }, "unknown curve 40" },
    };

    [Theory]
    [MemberData(nameof(BadSegments))]
    public void ASegmentThatCannotBeShownIsSkippedAndNamed(KZAnimItemData bad, string fault)
    {
        SceneObject target = Child("Panel", world.Root);
        // The bad segment comes first, which makes it segment 0 in the message. The good one
        // behind it must still carry the panel to (4, 0).
        KZAnimation animation = world.Animation("Authored", target, bad, Move(0, 4, Vector2.Zero, new Vector2(4, 0)));

        world.Frames(1);
        animation.Play();
        world.Frames(8);

        Assert.Equal(new Vector2(4, 0), PositionOf(target));
        // One message for the whole run: the fault is not reported again on each of the eight
        // frames.
        string message = Assert.Single(world.Messages);
        Assert.Contains("\"Authored\"", message, StringComparison.Ordinal);
        Assert.Contains("segment 0", message, StringComparison.Ordinal);
        Assert.Contains(fault, message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingOrDestroyedTargetIsNamedAndSkipped()
    {
        SceneObject doomed = Child("Doomed", world.Root);
        KZAnimation animation = world.Animation("Orphan", null, Move(0, 4, Vector2.Zero, Vector2.One));
        animation.AnimItemList.Add(new KZAnimItem { target = doomed, Name = "Doomed", ItemDataList = [Move(0, 4, Vector2.Zero, Vector2.One)] });
        // The second item was added after world.Animation had built the tracks, so they are built
        // again here. Destroying the target only afterwards leaves a finished track pointing at a
        // dead object.
        animation.InitItem();
        SceneObject.Destroy(doomed);

        world.Frames(1);
        animation.Play();
        world.Frames(8);

        // Reaching the end shows that neither the null target nor the destroyed one breaks off
        // playback.
        Assert.True(animation.endFlag);
        Assert.Contains(world.Messages, m => m.Contains("\"Orphan\"", StringComparison.Ordinal) && m.Contains("\"Missing\" is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void PlayingStepsAllocateNothing()
    {
        var animations = new List<KZAnimation>();
        for (int i = 0; i < 20; i++)
        {
            SceneObject target = Child("Btn_" + i, world.Root);
            // The "Btn_" name, the image and the caption make the colour segment use both of its
            // paths, whole colour and alpha alone.
            target.AddComponent<Image>();
            Child("Tex_Caption", target).AddComponent<Label>();
            KZAnimation animation = world.Animation("Busy" + i, target,
                Move(0, 40, Vector2.Zero, new Vector2(10, 10), KZAnimEaseMethod.OutElastic),
                new KZAnimItemData { AnimType = KZAnimType.Scale, EndFrame = 40, AnimEaseMethod = KZAnimEaseMethod.InOutBounce, BeginV = Vector2.One, EndV = new Vector2(2, 2) },
                new KZAnimItemData { AnimType = KZAnimType.Rotation, BeginFrame = 5, EndFrame = 30, AnimEaseMethod = KZAnimEaseMethod.Spring, EndF = 180 },
                new KZAnimItemData { AnimType = KZAnimType.Color, EndFrame = 40, BeginC = Color.White, EndC = Color.Clear });
            // Each animation names itself as its follower, so it restarts at its end and has work
            // to do in all the measured steps.
            animation.NextAnimationName = "Busy" + i;
            animation.AddFrameHandler(3f, static _ => { });
            animation.AddEndHandler(static _ => { });
            animations.Add(animation);
        }

        world.Frames(1);
        foreach (KZAnimation animation in animations)
        {
            animation.Play();
            // The first step after Play is taken outside the measurement, so what it sets up is
            // not counted.
            animation.Step(1f / 30f);
        }

        long allocated = SteadyAllocation.Least(() =>
        {
            for (int step = 0; step < 100; step++)
            {
                foreach (KZAnimation animation in animations)
                {
                    animation.Step(1f / 30f);
                }
            }
        });

        // The hundred steps ran past the end twice over, so chained restarts are counted too.
        Assert.Equal(0, allocated);
        // Confirms that the animations were still running, since stopped ones would also allocate
        // nothing.
        Assert.True(animations[0].playFlag);
    }
}
