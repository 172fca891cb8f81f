/*
 * Checks that the text a status machine sends while its state runs follows a change of the
 * object's name. The constructor starts a host with the journalling entry class and empties the
 * journal; the test then runs an animator whose single state carries the machine and reads the
 * newest lines of EntryJournal.
 */
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Shell.Tests.ScriptHost;
using QRFramework;

namespace KZ.Shell.Tests.Battle;

/// <summary>The status machine's every-frame update text, which is kept between frames: it follows what it is made of.</summary>
public sealed class StatusUpdateTextTests : IDisposable
{
    /// <summary>
    /// The state loops and is the entry, so updates flow from the start without a parameter being
    /// set by the test.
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

    public StatusUpdateTextTests()
    {
        world.InstallSigned(BattleEntryFixture.Entry.Code);
        world.Bootstrap();
        Assert.Equal(ScriptHostState.Running, world.RunUntilLoaded());
        // Start-up must be over before this, or its lines could mix with those under test.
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
        // "(Clone)" is dropped inside the text but kept in the object name that the journal puts
        // before it.
        Assert.Equal("SprineEvent Boss(Clone) {\"Id\":\"Boss_Idle_Update\"}", EntryJournal.Calls[^1]);

        body.Name = "golem_5";
        world.Frames(2);

        Assert.Equal("SprineEvent golem_5 {\"Id\":\"golem_5_Idle_Update\"}", EntryJournal.Calls[^1]);
        // Two frames ran since the rename, and both must have sent the new text.
        Assert.Equal(EntryJournal.Calls[^2], EntryJournal.Calls[^1]);
    }
}
