/*
 * Checks that event texts which are cached for reuse still change with the object name or
 * character id they were built from, and that a character's clip texts exist before its first
 * event. The constructor brings a host with the journalling entry class to the running state; the
 * tests then send events through components and compare the lines in EntryJournal. The last test
 * goes to BattleTexts directly and measures allocation.
 */
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Shell.Tests.ScriptHost;
using KZ.Tests.Shared;
using QRFramework;

namespace KZ.Shell.Tests.Battle;

/// <summary>The texts a character sends again and again are made once and kept: a kept text follows what it is made of.</summary>
public sealed class RepeatedEventTextTests : IDisposable
{
    /// <summary>
    /// One looping state, entered by default, whose status machine sends an update while it runs.
    /// EventStr is not set here, so the texts expected below come from its default template.
    /// </summary>
    private const string Controller = """
        {
          "parameters": [ {"name": "idle", "type": "bool", "default": true} ],
          "clips": [ {"name": "idle", "length": 1, "loop": true} ],
          "layers": [ {
            "name": "Base", "entry": "idle",
            "states": [ {"name": "idle", "clip": "idle", "behaviours": [ {"type": "SprineStatusMachine", "fields": {"StatusName": "Idle"}} ]} ]
          } ]
        }
        """;

    private readonly HostWorld world = new();

    public RepeatedEventTextTests()
    {
        world.InstallSigned(BattleEntryFixture.Entry.Code);
        world.Bootstrap();
        Assert.Equal(ScriptHostState.Running, world.RunUntilLoaded());
        // The journal is static and start-up may have written to it, so it is emptied once the
        // host is running.
        EntryJournal.Calls.Clear();
    }

    public void Dispose() => world.Dispose();

    /// <summary>The game names its characters after making them, while their states already run.</summary>
    [Fact]
    public void AnUpdateAfterTheObjectIsRenamedCarriesTheNewName()
    {
        var body = new SceneObject("Boss(Clone)");
        body.AddComponent<SprineEventHelper>();
        Animator animator = body.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse("boss.controller", Controller);
        world.Frames(3);
        Assert.Equal("SprineEvent Boss(Clone) {\"Id\":\"Boss_Idle_Update\"}", EntryJournal.Calls[^1]);

        body.Name = "golem_5";
        world.Frames(2);

        Assert.Equal("SprineEvent golem_5 {\"Id\":\"golem_5_Idle_Update\"}", EntryJournal.Calls[^1]);
        // The last two lines are equal, so both frames after the rename used the new name and the
        // old text was not sent again.
        Assert.Equal(EntryJournal.Calls[^2], EntryJournal.Calls[^1]);
    }

    /// <summary>A character takes its id after it was made, and a pooled one may take another.</summary>
    [Fact]
    public void EventsSentAgainAfterTheIdChangedCarryTheNewId()
    {
        var body = new SceneObject("Hero(Clone)");
        CharacterBaseMono character = body.AddComponent<CharacterBaseMono>();
        // The text is split at "&" and the id put in both pieces, so id 1 gives "fx_1" and "1",
        // journalled as a count of 2.
        const string effect = "fx_{0}&{0}";
        character.id = 1;
        character.PlayEffectEvent(effect);
        character.DamageEvent("");
        // Sending the same events again with an unchanged id goes through the kept texts; the
        // change to id 2 must then replace them.
        character.PlayEffectEvent(effect);
        character.DamageEvent("");

        character.id = 2;
        character.PlayEffectEvent(effect);
        character.DamageEvent("");

        Assert.Equal(
            ["DealAnimationEvent 2 [fx_1|1]", "DealDamageEvent {\"id\":1,\"skillSpecies\":-1}", "DealAnimationEvent 2 [fx_1|1]", "DealDamageEvent {\"id\":1,\"skillSpecies\":-1}",
             "DealAnimationEvent 2 [fx_2|2]", "DealDamageEvent {\"id\":2,\"skillSpecies\":-1}"],
            EntryJournal.Calls);
    }

    /// <summary>A text first sent in the middle of a battle would be made on a hit: a character makes its clips' texts when it starts.</summary>
    [Fact]
    public void ACharacterMakesItsClipsTextsWhenItStartsSoItsFirstEventsMakeNone()
    {
        const string effect = "fx_{0}&{0}";
        const string controller = """
            {
              "clips": [ {"name": "attack", "length": 1, "events": [
                {"time": 0.2, "function": "PlayEffectEvent", "parameter": "fx_{0}&{0}"}, {"time": 0.5, "function": "DamageEvent", "parameter": ""} ]} ],
              "layers": [ {"states": [ {"name": "attack", "clip": "attack"} ]} ]
            }
            """;
        // The measured delegate uses up one id per run, so this list needs at least as many
        // entries as SteadyAllocation.Least makes runs. Asking twice for one id would hide a text
        // made on first use.
        int[] ids = [3, 4, 5];
        foreach (int id in ids)
        {
            var body = new SceneObject("Hero" + id);
            // The id is set before the first frame, because the texts are made with it when the
            // character starts.
            body.AddComponent<CharacterBaseMono>().id = id;
            body.AddComponent<Animator>().Controller = AnimatorController.Parse("hero.controller", controller);
        }

        world.Frames(1);
        BattleTexts texts = BattleTexts.Current;
        int next = 0;
        long allocated = SteadyAllocation.Least(() =>
        {
            int id = ids[next++];
            // Neither pair of arguments has been asked for by this test before, so a run without
            // allocation means that the texts were already there.
            _ = texts.Stamped(effect, id);
            _ = texts.Damage(id, -1);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(["fx_3", "3"], texts.Stamped(effect, 3));
    }
}
