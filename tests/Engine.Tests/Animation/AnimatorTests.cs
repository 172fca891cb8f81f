/*
 * Exercises the animator from controller document to visible result. `AnimatorController.Parse`
 * reads JSON, `Make` puts the controller on a new scene object beside an `AnimationLog`, and the
 * helper `Advance` moves time on in tenths of a second. The tests then compare state info, log
 * lines, posed transforms or captured messages. The first advance after a controller is set enters
 * the entry state and leaves its time at 0, so tests that count seconds make that call first. One
 * test leaves the stepping to the fixture's player instead, to cover the game clock.
 */
using System.Numerics;
using KZ.Engine.Animation;
using KZ.Engine.Content;
using KZ.Engine.Rendering;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// The attack's "hit" event at 0.25 s is no multiple of this step, so it fires only if the
    /// animator looks at the span a step passes over, here 0.2 to 0.3, and not at exact times.
    /// Changing the step also changes the number of "update" lines the cross-fade test expects.
    /// </summary>
    private const float Step = 0.1f;

    // stand loops for a second; "attack" (a trigger) leads to a half-second attack that returns at its end.
    private const string Fighter = """
        {
          "parameters": [ {"name": "attack", "type": "trigger"}, {"name": "walk", "type": "bool"}, {"name": "hp", "type": "int", "default": 3} ],
          "clips": [
            {"name": "stand", "length": 1, "loop": true, "events": [ {"time": 0, "function": "Note", "parameter": "stand-start"}, {"time": 0.5, "function": "Note", "parameter": "stand-half"} ]},
            {"name": "attack", "length": 0.5, "events": [ {"time": 0.25, "function": "Note", "parameter": "hit"}, {"time": 0.3, "function": "Missing", "parameter": "x"} ]},
            {"name": "walk", "length": 1, "loop": true},
            {"name": "death", "length": 1}
          ],
          "layers": [ {
            "name": "Base", "entry": "stand",
            "states": [
              {"name": "stand", "clip": "stand", "behaviours": [ {"type": "RecordingBehaviour", "fields": {"Label": "stand"}} ],
               "transitions": [ {"to": "attack", "conditions": [ {"parameter": "attack"} ], "duration": 0.2},
                                {"to": "walk", "conditions": [ {"parameter": "walk", "mode": "if"} ]} ]},
              {"name": "attack", "clip": "attack", "behaviours": [ {"type": "RecordingBehaviour", "fields": {"Label": "attack"}} ],
               "transitions": [ {"to": "stand", "exitTime": 1} ]},
              {"name": "walk", "clip": "walk", "speed": 2, "transitions": [ {"to": "stand", "conditions": [ {"parameter": "walk", "mode": "ifNot"} ]} ]},
              {"name": "death", "clip": "death"}
            ],
            "anyState": [ {"to": "death", "conditions": [ {"parameter": "hp", "mode": "less", "threshold": 1} ]} ]
          } ]
        }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own world, and
    /// `Dispose` ends it before the next begins.
    /// </summary>
    private readonly WorldFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Nothing has been advanced when this returns: no state is entered and the log is empty until
    /// the caller's first advance. The default arguments give the fighter; a test with its own
    /// document passes only the JSON.
    /// </summary>
    private static (Animator Animator, AnimationLog Log) Make(string json = Fighter, string name = "fighter")
    {
        var body = new SceneObject(name);
        // The log has to sit on the same object as the animator, because `RecordingBehaviour`
        // looks it up with `GetComponent` and writes nothing when it is absent.
        AnimationLog log = body.AddComponent<AnimationLog>();
        Animator animator = body.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(name + ".controller", json);
        return (animator, log);
    }

    private static void Advance(Animator animator, float seconds)
    {
        // The tolerance absorbs the rounding error that builds up in `t`. Without it, a sum that
        // lands just under `seconds` would add a step; with it, 0.3 gives three steps and 1.0
        // gives ten.
        for (float t = 0f; t < seconds - 1e-4f; t += Step)
        {
            animator.Advance(Step);
        }
    }

    /// <summary>
    /// Each row pairs a document with a fragment of the message it must cause. The looping rows
    /// have transitions with neither condition nor exit time, which could be followed endlessly
    /// without time passing. In the curve row the key index counts from zero: the keys lie at 0.5
    /// and 0.2, so the second one is reported as key 1.
    /// </summary>
    public static TheoryData<string, string> RefusedDocuments => new()
    {
        { "{ not json", "not JSON" },
        { """{"layers": [ {"states": [ {"name": "a", "clip": "nowhere"} ]} ]}""", "state 'a' names the missing clip 'nowhere'" },
        { """{"clips": [ {"name": "c"} ], "layers": [ {"states": [ {"name": "a", "clip": "c", "transitions": [ {"to": "b"} ]}, {"name": "b", "clip": "c", "transitions": [ {"to": "a"} ]} ]} ]}""", "loop (a -> b -> a)" },
        { """{"clips": [ {"name": "c"} ], "layers": [ {"states": [ {"name": "a", "clip": "c"}, {"name": "b", "clip": "c"} ], "anyState": [ {"to": "a"}, {"to": "b"} ]} ]}""", "form a loop" },
        { """{"clips": [ {"name": "c"} ], "layers": [ {"states": [ {"name": "a", "clip": "c", "transitions": [ {"to": "z", "exitTime": 1} ]} ]} ]}""", "the transition to 'z' leads to a missing state" },
        { """{"clips": [ {"name": "c"} ], "layers": [ {"states": [ {"name": "a", "clip": "c", "transitions": [ {"to": "a", "conditions": [ {"parameter": "go"} ]} ]} ]} ]}""", "tests the missing parameter 'go'" },
        { """{"parameters": [ {"name": "n", "type": "float"} ], "clips": [ {"name": "c"} ], "layers": [ {"states": [ {"name": "a", "clip": "c", "transitions": [ {"to": "a", "conditions": [ {"parameter": "n", "mode": "if"} ]} ]} ]} ]}""", "mode 'if' does not apply to the Float parameter 'n'" },
        { """{"clips": [ {"name": "c", "length": 1, "curves": [ {"property": "position.x", "keys": [ [0.5, 1], [0.2, 2] ]} ]} ], "layers": [ {"states": [ {"name": "a", "clip": "c"} ]} ]}""", "key 1 at 0.2s is out of order" },
        { """{"clips": [ {"name": "c"} ], "layers": [ {"states": [ {"name": "a", "clip": "c", "behaviours": [ "NoSuchBehaviour" ]} ]} ]}""", "unknown state behaviour 'NoSuchBehaviour'" },
        { """{"clips": [ {"name": "c", "length": 1, "events": [ {"time": 2, "function": "Note"} ]} ], "layers": [ {"states": [ {"name": "a", "clip": "c"} ]} ]}""", "lies outside the clip" },
    };

    [Theory]
    [MemberData(nameof(RefusedDocuments))]
    public void ABadControllerIsRefusedWithTheDocumentAndTheFault(string json, string fault)
    {
        // Parsing alone must fail; no animator or scene object takes part, so these faults surface
        // before a controller can be assigned.
        var error = Assert.Throws<AnimationDocumentException>(() => AnimatorController.Parse("hero.controller", json));

        Assert.Contains("'hero.controller'", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void ATriggerCrossFadesIntoTheAttackWhichReturnsToStandingAtItsExitTime()
    {
        (Animator animator, AnimationLog log) = Make();
        // Enters "stand" at time 0, which logs "enter stand" without an update. The three steps
        // that follow give the three "update stand" lines.
        animator.Advance(Step);
        Advance(animator, 0.3f);
        animator.SetTrigger("attack");

        animator.Advance(Step);

        // As soon as the cross-fade starts, the state being entered counts as the current one,
        // although "stand" is still fading out. Taking the transition also uses up the trigger, so
        // it cannot start a second attack later.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.True(animator.IsInTransition(0));
        Assert.False(animator.IsTriggerSet("attack"));

        // Six steps bring the attack from 0 to its exit time of 1, which is 0.5 s into its clip,
        // and leave one step for "stand" to update again.
        Advance(animator, 0.6f);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base.stand"));
        // The order shows how the two transitions differ. During the 0.2 s fade both states are
        // updated, and "exit stand" comes only when the fade is over. The way back has no
        // duration, so "enter stand" and "exit attack" follow each other directly. Event lines are
        // filtered out because the clips write to the same log.
        Assert.Equal(
            ["enter stand", "update stand", "update stand", "update stand", "enter attack", "update stand", "update stand", "update attack", "exit stand", "update attack", "update attack", "update attack", "enter stand", "exit attack", "update stand"],
            log.Lines.FindAll(static l => !l.StartsWith("event", StringComparison.Ordinal)));
    }

    [Fact]
    public void EventsFireOncePerPassedTimeIncludingTheStartOfEachCycleAndAMissingMethodIsReportedOnce()
    {
        // Capturing starts before the animator exists, so the warning is caught whether it is
        // raised while the controller is bound or when the event fires.
        using var warnings = new LoggedMessages(LogKind.Warning);
        (Animator animator, AnimationLog log) = Make();
        animator.Advance(Step);
        Advance(animator, 2.0f);
        // Two seconds of a one-second loop pass the times 0, 0.5, 1, 1.5 and 2. The last is
        // already the start of the third cycle, hence three starts and two halves.
        Assert.Equal(["event stand-start", "event stand-half", "event stand-start", "event stand-half", "event stand-start"], log.Lines.FindAll(static l => l.StartsWith("event", StringComparison.Ordinal)));

        // One second per round is enough for the half-second attack to end and "stand" to resume,
        // so the second trigger finds a state that can react to it. Both rounds pass the event
        // whose method is missing, yet one warning is expected.
        for (int attack = 0; attack < 2; attack++)
        {
            animator.SetTrigger("attack");
            Advance(animator, 1.0f);
        }

        Assert.Equal(2, log.Lines.FindAll(static l => l == "event hit").Count);
        Assert.Single(warnings.Messages, static w => w.Contains("'Missing'", StringComparison.Ordinal) && w.Contains("'attack'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The values are passed in the order of the test's parameters: state name, hp, walk flag,
    /// normalised time. An hp of 0 is below the threshold of 1 and so leads to "death" from any
    /// state.
    /// </summary>
    public static TheoryData<string, int, bool, float> StatesAfterOneSecond => new()
    {
        // What the layer plays after the setup and one second: name, walk flag, hp, expected normalised time.
        { "stand", 3, false, 1f },
        { "walk", 3, true, 2f },
        { "death", 0, false, 1f },
    };

    [Theory]
    [MemberData(nameof(StatesAfterOneSecond))]
    public void ParametersChooseTheStateAndItsSpeedScalesTheNormalisedTime(string expected, int hp, bool walk, float normalized)
    {
        (Animator animator, _) = Make();
        animator.Advance(Step);
        animator.SetInteger("hp", hp);
        animator.SetBool("walk", walk);
        // A step of zero length takes the transition without using up time, so the whole second
        // that follows is spent in the chosen state.
        animator.Advance(0f);

        Advance(animator, 1.0f);

        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(expected));
        Assert.Equal(Animator.StringToHash(expected), info.NameHash);
        Assert.Equal(expected != "death", info.Loop);
        // Normalised time counts clip lengths and keeps growing over loops: "walk" runs at speed 2
        // on a one-second clip, so one second gives 2, not 0.
        Assert.Equal(normalized, info.NormalizedTime, 3);
    }

    /// <summary>
    /// The layer names no entry state, and the rows that expect "idle" rely on its first state
    /// being used. "two" and "high" have no transitions, so the animator stays where the first
    /// match sends it.
    /// </summary>
    private const string Modes = """
        {
          "parameters": [ {"name": "n", "type": "int"}, {"name": "f", "type": "float", "default": 0.5} ],
          "clips": [ {"name": "c", "length": 1, "loop": true} ],
          "layers": [ {"states": [
            {"name": "idle", "clip": "c", "transitions": [
              {"to": "two", "conditions": [ {"parameter": "n", "mode": "equals", "threshold": 2} ]},
              {"to": "high", "conditions": [ {"parameter": "f", "mode": "greater", "threshold": 1}, {"parameter": "n", "mode": "notEqual", "threshold": 5} ]} ]},
            {"name": "two", "clip": "c"}, {"name": "high", "clip": "c"} ]} ]
        }
        """;

    /// <summary>
    /// With n = 2 and f = 3 both transitions hold, and the one listed first wins. With n = 5 and f
    /// = 3 the second fails on `notEqual` alone, which shows that its conditions are joined by
    /// "and". "greater" is strict, so f = 1 does not pass a threshold of 1.
    /// </summary>
    public static TheoryData<int, float, string> ConditionRows => new()
    {
        { 0, 0.5f, "idle" },
        { 2, 0.5f, "two" },
        { 2, 3f, "two" },
        { 3, 3f, "high" },
        { 5, 3f, "idle" },
        { 5, 1f, "idle" },
    };

    [Theory]
    [MemberData(nameof(ConditionRows))]
    public void EveryConditionOfATransitionMustHoldAndTheFirstTransitionThatHoldsIsTaken(int n, float f, string expected)
    {
        (Animator animator, _) = Make(Modes);
        animator.Advance(Step);
        animator.SetInteger("n", n);
        animator.SetFloat("f", f);

        animator.Advance(Step);

        Assert.Equal(expected, animator.CurrentStateName(0));
    }

    [Fact]
    public void PlayJumpsAtOnceExitingTheStateLeftAndEnteringTheNewOneAtItsStart()
    {
        (Animator animator, AnimationLog log) = Make();
        animator.Advance(Step);
        Advance(animator, 0.5f);

        animator.Play("attack");

        // No advance comes after `Play`, so both lines must have been written during the call
        // itself. Only the last two entries are compared, since the half second before has already
        // logged updates and events.
        Assert.Equal(["exit stand", "enter attack"], log.Lines.FindAll(static l => l.Contains("stand", StringComparison.Ordinal) || l.Contains("attack", StringComparison.Ordinal))[^2..]);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void ALaterLayerPosesOverTheEarlierByItsWeight()
    {
        const string json = """
            {"clips": [ {"name": "base", "length": 1, "curves": [ {"property": "position.x", "keys": [ [0, 0] ]}, {"property": "position.y", "keys": [ [0, 7] ]} ]},
                        {"name": "over", "length": 1, "curves": [ {"property": "position.x", "keys": [ [0, 10] ]} ]} ],
             "layers": [ {"name": "Base", "states": [ {"name": "a", "clip": "base"} ]},
                         {"name": "Upper", "weight": 0.5, "states": [ {"name": "b", "clip": "over"} ]} ]}
            """;
        (Animator animator, _) = Make(json);

        animator.Advance(Step);
        animator.Advance(Step);

        // The upper layer pulls x halfway from 0 to 10, giving 5. It has no curve for y, so the 7
        // of the base layer stays untouched by the weight.
        Assert.Equal(new Vector3(5, 7, 0), animator.Transform.LocalPosition);
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Upper.b"));
    }

    [Fact]
    public void SpeedZeroHoldsTimeAndEvents()
    {
        (Animator animator, AnimationLog log) = Make();
        animator.Advance(Step);
        animator.Speed = 0f;

        Advance(animator, 1.0f);

        // The entry step has already fired the event at time 0. Ten steps at speed 0 must neither
        // move the time nor fire that event again.
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(["event stand-start"], log.Lines.FindAll(static l => l.StartsWith("event", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheClipListIsTheControllersClipsInDocumentOrder()
    {
        AnimatorController controller = AnimatorController.Parse("c", Fighter);

        Assert.Equal(["stand", "attack", "walk", "death"], controller.AnimationClips.Select(static c => c.Name));
        Assert.Equal(0.5f, controller.AnimationClips[1].Length);
    }

    [Fact]
    public void ClipsPoseTransformsColoursSpritesAndActivityOfChildren()
    {
        const string json = """
            {
              "clips": [ {"name": "bob", "length": 1, "loop": true, "curves": [
                {"path": "Body", "property": "position.y", "keys": [ [0, 0], [0.5, 10], [1, 0] ]},
                {"path": "Body", "property": "rotation", "keys": [ [0, 0], [1, 90] ]},
                {"path": "Body", "property": "color", "keys": [ [0, "#FFFFFF"], [1, "#000000"] ]},
                {"path": "Body", "property": "sprite", "keys": [ [0, "f0"], [0.5, "f1"] ]},
                {"path": "Body/Glow", "property": "active", "keys": [ [0, false], [0.3, true] ]}
              ]} ],
              "layers": [ {"states": [ {"name": "bob", "clip": "bob"} ]} ]
            }
            """;
        var root = new SceneObject("hero");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform);
        SpriteRenderer renderer = body.AddComponent<SpriteRenderer>();
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(body.Transform);
        var texture = new Texture2D(2, 1);
        Sprite f0 = new("f0", texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        Sprite f1 = new("f1", texture, new Rect(1, 0, 1, 1), new Vector2(0.5f, 0.5f));
        Animator animator = root.AddComponent<Animator>();
        // The clip refers to sprites by name only, so the animator needs this list to turn "f0"
        // and "f1" into the objects compared below.
        animator.SetSprites([f0, f1]);
        animator.Controller = AnimatorController.Parse("bob.controller", json);
        // Binds the clip and enters the state without moving time, so the next five steps end at
        // 0.5 s.
        animator.Advance(0f);

        Advance(animator, 0.5f);

        // At 0.5 s numbers and colours lie between their keys, while sprite and activity hold the
        // value of the last key reached: "f1" from 0.5 on, active from 0.3 on.
        Assert.Equal(10f, body.Transform.LocalPosition.Y, 3);
        Assert.Same(f1, renderer.Sprite);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(0.5f, renderer.Color.R, 2);
        // For a turn about the z axis the quaternion's Z is the sine of half the angle, so twice
        // the arcsine gives the angle back: halfway from 0 to 90 degrees is 45.
        Assert.Equal(45f, 2f * MathF.Asin(body.Transform.LocalRotation.Z) * 180f / MathF.PI, 1);

        // Seven more steps reach 1.2 s, which the loop brings back to 0.2 s. There y is 10 * 0.2 /
        // 0.5 = 4, and sprite and activity return to their first keys.
        Advance(animator, 0.7f);

        Assert.Same(f0, renderer.Sprite);
        Assert.False(glow.ActiveSelf);
        Assert.Equal(4f, body.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void AControllerKeyingAnObjectTheAnimatorLacksIsRefusedAndTheAnimatorStandsStill()
    {
        using var errors = new LoggedMessages(LogKind.Error);
        const string json = """{"clips": [ {"name": "c", "length": 1, "curves": [ {"path": "Arm", "property": "rotation", "keys": [ [0, 5] ]} ]} ], "layers": [ {"states": [ {"name": "a", "clip": "c"} ]} ]}""";
        Animator animator = new SceneObject("golem").AddComponent<Animator>();
        // The document is valid by itself, so parsing succeeds. That "Arm" is missing can show
        // only against the object the animator sits on.
        animator.Controller = AnimatorController.Parse("golem.controller", json);

        // Two steps show that the refusal is reported once and not on each advance.
        animator.Advance(Step);
        animator.Advance(Step);

        Assert.Null(animator.Controller);
        Assert.Single(errors.Messages, static e => e.Contains("'golem.controller'", StringComparison.Ordinal) && e.Contains("'Arm'", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSameFramesGiveTheSameEventsOnTheGameClock()
    {
        (Animator first, AnimationLog firstLog) = Make(name: "a");
        (Animator second, AnimationLog secondLog) = Make(name: "b");

        for (int frame = 0; frame < 90; frame++)
        {
            if (frame == 20)
            {
                first.SetTrigger("attack");
                second.SetTrigger("attack");
            }

            // Neither animator is advanced by the test; the player's step drives both, so the two
            // logs also depend on the world updating each object alike.
            fixture.Player.Step();
        }

        // Makes sure the attack really played, since two empty logs would be equal as well.
        Assert.Contains("event hit", firstLog.Lines);
        Assert.Equal(firstLog.Lines, secondLog.Lines);
    }
}
