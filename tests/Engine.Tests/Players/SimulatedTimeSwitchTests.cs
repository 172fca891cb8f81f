using System.Collections;
using KZ.Engine.Animation;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Players;

/// <summary>A headless run on the wall clock that switches to simulated time: game time goes on without a jump.</summary>
public sealed class SimulatedTimeSwitchTests
{
    // A looping clip of a second with two events, as a character's would be.
    private const string Swing = """
        {
          "clips": [ {"name": "swing", "length": 1, "loop": true, "events": [ {"time": 0.25, "function": "Note", "parameter": "hit"}, {"time": 0.7, "function": "Note", "parameter": "land"} ]} ],
          "layers": [ {"states": [ {"name": "swing", "clip": "swing"} ]} ]
        }
        """;

    public static TheoryData<string, bool> Clocks => new()
    {
        { "simulated", true },
        { "switchable", true },
        { "real", false },
    };

    [Fact]
    public void AfterTheSwitchEveryFrameIsOneFrameOfTheRateFromTheLastWallClockFrame()
    {
        using var fixture = new WorldFixture(framesPerSecond: 30, realTime: true);
        fixture.Player.RunFrames(3);
        double lastWallFrame = Time.TimeAsDouble;
        int frame = Time.FrameCount;

        Assert.True(fixture.World.UseSimulatedTime());
        for (int k = 1; k <= 90; k++)
        {
            if (k == 45)
            {
                // Asking again in the middle neither restarts nor shifts the count.
                Assert.True(fixture.World.UseSimulatedTime());
            }

            fixture.Player.RunFrames(1);
            Assert.Equal(lastWallFrame + (k / 30.0), Time.TimeAsDouble, 9);
            Assert.Equal(1f / 30f, Time.DeltaTime, 6);
        }

        Assert.Equal(frame + 90, Time.FrameCount);
    }

    /// <summary>A battle starts with the switch: what it shows and decides must not depend on how the wall clock ran before.</summary>
    [Fact]
    public void WhatStartsAtTheSwitchPlaysTheSameWhateverTheWallClockDidBefore()
    {
        List<string> afterOne = PlayAfterWallFrames(1);

        Assert.Equal(afterOne, PlayAfterWallFrames(4));
        Assert.Equal(["event hit 8", "wait 13", "event land 21", "wait 26"], afterOne[..4]);
    }

    [Theory]
    [MemberData(nameof(Clocks))]
    public void OnlyAClockThatIsOrCanBecomeSimulatedSaysTheWorldRunsOnSimulatedTime(string kind, bool simulated)
    {
        IClock clock = kind switch
        {
            "simulated" => new SimulatedClock(30),
            "switchable" => new SwitchableClock(30),
            _ => new RealClock(),
        };
        using var world = new World(clock);

        Assert.Equal(simulated, world.UseSimulatedTime());
        Assert.Equal(simulated, clock is SimulatedClock or SwitchableClock { IsSimulated: true });
    }

    [Fact]
    public void AWallClockPaceHoldsOnlyForTheFramesThatAskForIt()
    {
        using var fixture = new WorldFixture();
        Waiter waiter = new SceneObject("waiter").AddComponent<Waiter>();

        waiter.FramesLeft = 2;
        bool[] paced = new bool[4];
        for (int i = 0; i < paced.Length; i++)
        {
            fixture.Player.Step();
            paced[i] = fixture.World.FramePacedOnWallClock;
        }

        Assert.Equal([true, true, false, false], paced);
    }

    /// <summary>Events and timed waits of a scene made at the switch, by frame since it started.</summary>
    private static List<string> PlayAfterWallFrames(int wallFrames)
    {
        using var fixture = new WorldFixture(framesPerSecond: 30, realTime: true);
        fixture.Player.RunFrames(wallFrames);
        Assert.True(fixture.World.UseSimulatedTime());

        var body = new SceneObject("swinger");
        Recorder recorder = body.AddComponent<Recorder>();
        body.AddComponent<Animator>().Controller = AnimatorController.Parse("swing.controller", Swing);
        fixture.Player.RunFrames(90);
        return recorder.Lines;
    }

    /// <summary>Writes the clip's events and the ends of two waits of 0.4 s, with the frame since it started.</summary>
    private sealed class Recorder : Behaviour
    {
        private int startFrame;

        public List<string> Lines { get; } = [];

        public void Note(string text) => Lines.Add("event " + text + " " + (Time.FrameCount - startFrame));

        protected override void OnStart()
        {
            startFrame = Time.FrameCount;
            StartRoutine(Waits());
        }

        private IEnumerator Waits()
        {
            for (int i = 0; i < 2; i++)
            {
                yield return new WaitSeconds(0.4f);
                Lines.Add("wait " + (Time.FrameCount - startFrame));
            }
        }
    }

    /// <summary>Waits on the outside world for a number of frames, asking for the wall clock's pace each of them.</summary>
    private sealed class Waiter : Behaviour
    {
        public int FramesLeft { get; set; }

        protected override void OnUpdate()
        {
            if (FramesLeft > 0)
            {
                FramesLeft--;
                World.Require().PaceFrameOnWallClock();
            }
        }
    }
}
