/*
 * Drives characters through a small animator controller and compares what reaches the game code,
 * as recorded in EntryJournal.Calls, with exact expected texts. The constructor installs the entry
 * code, runs the host until it is loaded and empties the journal, so a test sees just its own
 * calls. Tests either set animator bools and advance frames, letting the state machine behaviours
 * and clip events act on the character, or call the character's event methods directly without
 * running a frame. Because the journal is reached statically and compared as a whole, leftover
 * entries would break the comparisons.
 */
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Shell.Tests.ScriptHost;
using QRFramework;

namespace KZ.Shell.Tests.Battle;

/// <summary>Battle characters on the headless player with the game code running behind the host.</summary>
public sealed class BattleCharacterTests : IDisposable
{
    // A character's controller as battle content has it: bools lead out of standing, actions return at their end.
    private const string Controller = """
        {
          "parameters": [
            {"name": "stand", "type": "bool", "default": true}, {"name": "hit", "type": "bool"}, {"name": "walk", "type": "bool"},
            {"name": "attack1", "type": "bool"}, {"name": "attack2", "type": "bool"}, {"name": "skill", "type": "bool"}, {"name": "superSkill", "type": "bool"}
          ],
          "clips": [
            {"name": "stand", "length": 1, "loop": true},
            {"name": "walk", "length": 1, "loop": true},
            {"name": "attack1", "length": 0.6, "events": [
              {"time": 0.1, "function": "PlayEffectEvent", "parameter": "fx_{0}&{0}&3"},
              {"time": 0.2, "function": "DamageEvent", "parameter": ""},
              {"time": 0.4, "function": "DamageEvent", "parameter": ""} ]},
            {"name": "attack2", "length": 0.6},
            {"name": "skill", "length": 0.6, "events": [ {"time": 0.3, "function": "DamageEvent", "parameter": ""} ]},
            {"name": "superSkill", "length": 0.6, "events": [ {"time": 0.3, "function": "DamageEvent", "parameter": ""} ]},
            {"name": "idle", "length": 0.3}
          ],
          "layers": [ {
            "name": "Base", "entry": "stand",
            "states": [
              {"name": "stand", "clip": "stand", "behaviours": ["HeroStandMachine"], "transitions": [
                {"to": "walk", "conditions": [ {"parameter": "walk"} ]},
                {"to": "attack1", "conditions": [ {"parameter": "attack1"} ]},
                {"to": "attack2", "conditions": [ {"parameter": "attack2"} ]},
                {"to": "skill", "conditions": [ {"parameter": "skill"} ]},
                {"to": "superSkill", "conditions": [ {"parameter": "superSkill"} ]},
                {"to": "idle", "conditions": [ {"parameter": "hit"} ]} ]},
              {"name": "walk", "clip": "walk", "behaviours": ["HeroWalkMachine"], "transitions": [ {"to": "stand", "conditions": [ {"parameter": "walk", "mode": "ifNot"} ]} ]},
              {"name": "attack1", "clip": "attack1", "behaviours": ["HeroAttack1Machine"], "transitions": [ {"to": "stand", "exitTime": 1} ]},
              {"name": "attack2", "clip": "attack2", "behaviours": ["HeroAttack2Machine"], "transitions": [ {"to": "stand", "exitTime": 1} ]},
              {"name": "skill", "clip": "skill", "behaviours": ["HeroSkillMachine"], "transitions": [ {"to": "stand", "exitTime": 1} ]},
              {"name": "superSkill", "clip": "superSkill", "behaviours": ["HeroSuperSkillMachine"], "transitions": [ {"to": "stand", "exitTime": 1} ]},
              {"name": "idle", "clip": "idle", "behaviours": [ {"type": "SprineStatusMachine", "fields": {"StatusName": "Idle"}} ], "transitions": [ {"to": "stand", "exitTime": 1} ]}
            ]
          } ]
        }
        """;

    private readonly HostWorld world = new();

    public BattleCharacterTests()
    {
        world.InstallSigned(BattleEntryFixture.Entry.Code);
        world.Bootstrap();
        // Events are forwarded to the loaded game code, so a character made before the host is
        // running would have nothing to report to.
        Assert.Equal(ScriptHostState.Running, world.RunUntilLoaded());
        // Drops whatever loading recorded; the tests compare the list from its first entry.
        EntryJournal.Calls.Clear();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a character with the shared controller. The id replaces {0} in event texts, and the
    /// object's name, including its "(Clone)" ending, matters to the status machine's reports.
    /// </summary>
    private static (CharacterBaseMono Character, Animator Animator) Character(int id = 7, string name = "Hero(Clone)")
    {
        var body = new SceneObject(name);
        CharacterBaseMono character = body.AddComponent<CharacterBaseMono>();
        character.id = id;
        body.AddComponent<SprineEventHelper>();
        Animator animator = body.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse("hero.controller", Controller);
        return (character, animator);
    }

    /// <summary>
    /// Advances the player until the condition holds and fails the test after 300 frames, so a
    /// state that is never reached cannot hang the run.
    /// </summary>
    private void Until(Func<bool> condition) => Assert.True(world.Player.RunUntilWithinFrames(condition, 300));

    /// <summary>
    /// The last column separates two behaviours: after an attack the previous kind is that attack,
    /// while after skill or superSkill it is still stand.
    /// </summary>
    public static TheoryData<string, AniState, AniState, AniState> Actions => new()
    {
        // parameter, kind while in it, kind before while in it, kind before once standing again
        { "attack1", AniState.Attack1, AniState.stand, AniState.Attack1 },
        { "attack2", AniState.Attack2, AniState.stand, AniState.Attack2 },
        { "skill", AniState.Skill, AniState.stand, AniState.stand },
        { "superSkill", AniState.SuperSkill, AniState.stand, AniState.stand },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void EnteringAnActionSetsItsBoolsAndKindAndTheMachineReturnsToStanding(string parameter, AniState during, AniState lastDuring, AniState lastAfter)
    {
        (CharacterBaseMono character, Animator animator) = Character();
        // A few frames let the animator enter its stand state, whose behaviour gives the character
        // its kind.
        world.Frames(3);
        Assert.Equal(AniState.stand, character.aniType);
        // Both values are set to something the action must change: the index has to drop from 5 to
        // -1 on entry, and turn has to be false once the character stands again.
        character.turn = true;
        character.skillEfeectIndex = 5;

        animator.SetBool(parameter, true);
        Until(() => animator.GetCurrentAnimatorStateInfo(0).IsName(parameter));

        Assert.Equal(during, character.aniType);
        Assert.Equal(lastDuring, character.lastAnitype);
        Assert.Equal(-1, character.skillEfeectIndex);
        Assert.False(animator.GetBool("stand"));
        Assert.False(animator.GetBool("hit"));
        Assert.True(animator.GetBool(parameter));

        Until(() => animator.GetCurrentAnimatorStateInfo(0).IsName("stand"));

        Assert.Equal(AniState.stand, character.aniType);
        Assert.Equal(lastAfter, character.lastAnitype);
        Assert.True(animator.GetBool("stand"));
        // The bool must be cleared by the time the character stands, as stand leads into the
        // action whenever it is true and the action would start over.
        Assert.False(animator.GetBool(parameter));
        Assert.False(character.turn);
    }

    [Fact]
    public void DamageEventsAreNumberedFromZeroPerActionAndReachTheGameWithTheActionsSpecies()
    {
        (CharacterBaseMono character, Animator animator) = Character(id: 12);
        world.Frames(2);
        var indices = new List<int>();

        for (int action = 0; action < 2; action++)
        {
            animator.SetBool("attack1", true);
            // The index starts at -1 and each damage event raises it, so the events at 0.2 s and
            // 0.4 s give 0 and 1. In the second round it can reach 0 only if entering the attack
            // reset it.
            Until(() => character.skillEfeectIndex == 0);
            indices.Add(character.skillEfeectIndex);
            Until(() => character.skillEfeectIndex == 1);
            indices.Add(character.skillEfeectIndex);
            // The controller has a way into attack1 from stand alone, so the next round must wait
            // for the character to stand.
            Until(() => animator.GetCurrentAnimatorStateInfo(0).IsName("stand"));
        }

        animator.SetBool("superSkill", true);
        // The state is still stand right after SetBool, so its name alone would end the wait at
        // once. The last kind turns from Attack1 to stand only when the super skill is entered,
        // and seven calls are two attacks of three events each plus one super skill hit.
        Until(() => animator.GetCurrentAnimatorStateInfo(0).IsName("stand") && character.lastAnitype == AniState.stand && EntryJournal.Calls.Count == 7);

        Assert.Equal([0, 1, 0, 1], indices);
        Assert.Equal(
            ["DealAnimationEvent 3 [fx_12|12|3]", "DealDamageEvent {\"id\":12,\"skillSpecies\":0}", "DealDamageEvent {\"id\":12,\"skillSpecies\":0}",
             "DealAnimationEvent 3 [fx_12|12|3]", "DealDamageEvent {\"id\":12,\"skillSpecies\":0}", "DealDamageEvent {\"id\":12,\"skillSpecies\":0}",
             "DealDamageEvent {\"id\":12,\"skillSpecies\":1}"],
            EntryJournal.Calls);
    }

    /// <summary>
    /// Attack1 is sent as 0 and SuperSkill as 1; the other kinds listed, the zero value included,
    /// are sent as -1.
    /// </summary>
    public static TheoryData<AniState, string> Species => new()
    {
        { AniState.Attack1, "{\"id\":4,\"skillSpecies\":0}" },
        { AniState.SuperSkill, "{\"id\":4,\"skillSpecies\":1}" },
        { AniState.Attack2, "{\"id\":4,\"skillSpecies\":-1}" },
        { AniState.Skill, "{\"id\":4,\"skillSpecies\":-1}" },
        { (AniState)0, "{\"id\":4,\"skillSpecies\":-1}" },
    };

    [Theory]
    [MemberData(nameof(Species))]
    public void ADamageEventCarriesTheSpeciesOfTheKindPlaying(AniState kind, string sent)
    {
        (CharacterBaseMono character, _) = Character(id: 4);
        // No frame runs after this, so the animator cannot overwrite the kind before the event is
        // sent.
        character.aniType = kind;

        character.DamageEvent("ignored");

        Assert.Equal(["DealDamageEvent " + sent], EntryJournal.Calls);
    }

    /// <summary>
    /// Each row gives the method, the id, the raw text and the journal entry, which shows the
    /// number of pieces and then the pieces joined by bars. With id -2, "&amp;{0}&amp;&amp;"
    /// becomes "&amp;-2&amp;&amp;" and splits into four pieces, so empty pieces are kept.
    /// </summary>
    public static TheoryData<string, int, string, string> StampedEvents => new()
    {
        { nameof(CharacterBaseMono.PlayEffectEvent), 7, "fx_{0}&{0}&3", "DealAnimationEvent 3 [fx_7|7|3]" },
        { nameof(CharacterBaseMono.PlaySoundEvent), 7, "", "DealBattleAudioEvent 1 []" },
        { nameof(CharacterBaseMono.PreAniEvent), -2, "&{0}&&", "DealPreAnimationEvent 4 [|-2||]" },
        { nameof(CharacterBaseMono.PlayBulletEvent), 7, "bullet", "DealBulletEvent 1 [bullet]" },
        { nameof(CharacterBaseMono.PlayTargetEvent), 30, "{0}{0}", "DealTargetEvent 1 [3030]" },
        { nameof(CharacterBaseMono.ClearEffectEvent), 7, "a&b", "DealClearEvent 2 [a|b]" },
    };

    [Theory]
    [MemberData(nameof(StampedEvents))]
    public void EventTextsAreStampedWithTheIdSplitAtAmpersandsAndForwarded(string method, int id, string par, string received)
    {
        (CharacterBaseMono character, _) = Character(id);

        // Looked up by name so that one test serves all the rows; this needs each method to be
        // public and not overloaded.
        typeof(CharacterBaseMono).GetMethod(method)!.Invoke(character, [par]);

        Assert.Equal([received], EntryJournal.Calls);
    }

    [Fact]
    public void LeavingTheWalkClearsBothAttacksAndWalkAndStandsUp()
    {
        (CharacterBaseMono character, Animator animator) = Character();
        world.Frames(2);
        animator.SetBool("walk", true);
        Until(() => character.aniType == AniState.Walk);
        // Walk has no transition to an attack, so these bools stay pending. Left set, they would
        // start an attack as soon as the character stood.
        animator.SetBool("attack1", true);
        animator.SetBool("attack2", true);
        animator.SetBool("stand", false);
        character.turn = true;

        animator.SetBool("walk", false);
        world.Frames(1);

        Assert.Equal([false, false, false, true], new[] { animator.GetBool("walk"), animator.GetBool("attack1"), animator.GetBool("attack2"), animator.GetBool("stand") });
        Assert.False(character.turn);
    }

    [Fact]
    public void AStatusMachineReportsBeginEveryUpdateAndEndWithTheSceneObjectFirst()
    {
        (_, Animator animator) = Character(name: "Boss(Clone)(Clone)");
        // The expected ids begin with plain "Boss", so both "(Clone)" endings are removed there,
        // while the object itself is reported under its full name.
        world.Frames(2);

        animator.SetBool("hit", true);
        world.Frames(1);
        // Cleared while idle plays; otherwise stand would lead straight back into idle and a
        // second Begin would follow.
        animator.SetBool("hit", false);
        Until(() => animator.GetCurrentAnimatorStateInfo(0).IsName("stand"));

        Assert.NotEmpty(EntryJournal.Calls);
        Assert.Equal("SprineEvent Boss(Clone)(Clone) {\"Id\":\"Boss_Idle_Begin\"}", EntryJournal.Calls[0]);
        Assert.Equal("SprineEvent Boss(Clone)(Clone) {\"Id\":\"Boss_Idle_End\"}", EntryJournal.Calls[^1]);
        // Subtracting Begin and End leaves the updates, whose number depends on how many frames
        // the 0.3 s clip spans, hence a range.
        Assert.InRange(EntryJournal.Calls.Count - 2, 1, 20);
        Assert.All(EntryJournal.Calls[1..^1], static c => Assert.Equal("SprineEvent Boss(Clone)(Clone) {\"Id\":\"Boss_Idle_Update\"}", c));
    }

    [Fact]
    public void ABattleSceneStartsTheBattleOncePerCreation()
    {
        new SceneObject("Battle").AddComponent<BattleMgrMono>();
        // The second frame would expose a component that started the battle on each update instead
        // of once.
        world.Frames(2);
        new SceneObject("Battle again").AddComponent<BattleMgrMono>();
        world.Frames(2);

        Assert.Equal(["InitBattle", "InitBattle"], EntryJournal.Calls);
    }
}
