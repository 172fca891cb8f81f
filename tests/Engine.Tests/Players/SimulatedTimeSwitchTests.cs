using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Players;

/// <summary>A headless run on the wall clock that switches to simulated time: game time goes on without a jump.</summary>
public sealed class SimulatedTimeSwitchTests
{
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
