/*
 * Runs the built sample game in a headless player and checks what its hall scene shows, plays and
 * receives. The constructor puts the signed game code, the scene and a client version in place;
 * OpenHall then loads the scene and waits until the script host runs the game. Tests open the hall
 * first, because the labels, managers and game types they look up come into being with it. Results
 * are read from labels, manager instances, stored settings and the errors that HostWorld records.
 */
using System.Globalization;
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.UI;
using QRFramework;
using QuorinHot;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>The sample game as the build makes it, signed and started by the host in the content folder's hall scene.</summary>
public sealed class GameHallTests : IDisposable
{
    private readonly HostWorld world = new();

    public GameHallTests()
    {
        world.InstallSigned(File.ReadAllBytes(GameAssembly.CodeFile));
        world.InstallHallScene();
        // Has to be set before a test opens the hall, since the version label is expected to read
        // 105.
        BaseDefine.BaseVersionMod.ClientVersion = "105";
    }

    public void Dispose() => world.Dispose();

    private static Label LabelOf(string name) => SceneObject.Find(name)!.GetComponent<Label>()!;

    /// <summary>
    /// Cuts the fixed prefix off the label and parses the rest, so "帧: 12" gives 12.
    /// </summary>
    private static int ShownFrames()
    {
        string text = LabelOf("FrameCounter").Text;
        Assert.StartsWith("帧: ", text);
        return int.Parse(text["帧: ".Length..], CultureInfo.InvariantCulture);
    }

    private void OpenHall()
    {
        world.Player.World.Scenes.Load("HallScene");
        // Waits for Failed as well as Running, so a failed start ends the wait at once and the
        // next assertion reports the host's reason.
        Assert.True(world.RunUntil(static () => ILMgr.Instance is { State: ScriptHostState.Running or ScriptHostState.Failed }));
        Assert.True(world.Host.State == ScriptHostState.Running, world.Host.FailureReason);
        world.Frames(1);
    }

    [Fact]
    public void TheHallShowsThePlayersIdTheClientVersionAndAFrameCounterThatKeepsCounting()
    {
        OpenHall();

        Assert.Equal("玩家ID: " + Settings.GetString(PlayerStatTool.UserIdKey), LabelOf("PlayerId").Text);
        // Checks the form of the id on its own: if the setting and the shown id were both empty,
        // the comparison above would still pass.
        Assert.Matches("^玩家ID: [0-9a-f]{32}$", LabelOf("PlayerId").Text);
        Assert.Equal("版本: 105", LabelOf("ClientVersion").Text);
        int first = ShownFrames();

        world.Frames(10);

        Assert.Equal(first + 10, ShownFrames());
    }

    [Fact]
    public void TheCounterIsAScriptComponentOnItsLabelsObject()
    {
        OpenHall();

        SceneObject counter = SceneObject.Find("FrameCounter")!;
        var adapter = Assert.IsType<ScriptComponentAdapter.Adaptor>(counter.GetComponent<ScriptComponentAdapter.Adaptor>());
        Assert.Equal("ZEZozAve.HallFrameCounter", adapter.ILInstance!.GetType().FullName);
        Assert.True(world.Host.appdomain!.IsScriptType(adapter.ILInstance.GetType()));
        Assert.Same(counter, ((Component)adapter.ILInstance).SceneObject);
    }

    [Fact]
    public void TheHallSceneCarriesTheManagerObjectAndTheGameHearsTheLoadingEnd()
    {
        OpenHall();
        // The loading end can come a frame later than InitScene, so one more frame runs before the
        // flag is read.
        world.Frames(1);

        // The registry's managers live on the scene's "GameManager" object (the sound manager renames it).
        Assert.NotNull(AppFacade.Instance.GameManager);
        Assert.Same(AppFacade.Instance.GameManager, SoundManager.Instance!.SceneObject);
        Assert.Same(AppFacade.Instance.GameManager, NetworkManager.Instance!.SceneObject);
        object entry = world.Host.gameMgrObj!;
        // The game's entry object is held here as a plain object, so its property is read by
        // reflection.
        Assert.Equal(true, entry.GetType().GetProperty("LoadingComplete")!.GetValue(entry));
    }

    [Fact]
    public void OpeningTheHallAgainKeepsTheHostAndShowsTheNewHall()
    {
        OpenHall();
        ILMgr host = world.Host;

        world.Player.World.Scenes.Load("HallScene");
        world.Frames(3);

        Assert.Same(host, ILMgr.Instance);
        Assert.Single(SceneObject.FindComponents<ILMgr>());
        Assert.Equal("版本: 105", LabelOf("ClientVersion").Text);
        // Three frames have run since the second load, so a new counter can show 3 at most; a
        // higher number would mean that the old count went on.
        Assert.InRange(ShownFrames(), 1, 3);
    }

    [Fact]
    public void TheHallPlaysItsMusicAndItsSwitchesMuteMusicAndEffectsShowingTheirState()
    {
        OpenHall();
        SoundManager sound = SoundManager.Instance!;
        Assert.Equal("BGM_Hall.ogg", sound.bgmAudio.Clip?.Name);
        Assert.True(sound.bgmAudio.IsPlaying);
        Assert.Equal("音乐: 开", SwitchText("Btn_Music"));
        Assert.Equal("音效: 开", SwitchText("Btn_Sound"));

        Press("Btn_Music");
        Assert.True(sound.BgmMute);
        Assert.False(sound.bgmAudio.IsPlaying);
        Assert.Equal("音乐: 关", SwitchText("Btn_Music"));
        // Effects are still on at this point, so the press that mutes the music makes its own
        // button sound.
        Assert.Equal(1, sound.OnceAudioSource.OneShotCount);

        Press("Btn_Sound");
        Assert.True(sound.SoundEffectMute);
        Assert.Equal("音效: 关", SwitchText("Btn_Sound"));
        Assert.Equal(1, Settings.GetInt(SoundManager.BgmMuteKey));
        Assert.Equal(1, Settings.GetInt(SoundManager.SoundEffectMuteKey));

        // Music back on plays the hall's track again; the press itself stays silent while effects are muted.
        world.Frames(15);
        Press("Btn_Music");
        Assert.True(sound.bgmAudio.IsPlaying);
        Assert.Equal("音乐: 开", SwitchText("Btn_Music"));
        // The count was 1 after the first press. The 15 frames before this press let that sound
        // run out, so 0 shows that the press added none.
        Assert.Equal(0, sound.OnceAudioSource.OneShotCount);
        Assert.Empty(world.Errors);
    }

    private static string SwitchText(string name) => SceneObject.Find(name)!.GetComponentsInChildren<Label>()[0].Text;

    /// <summary>
    /// Sends the click straight to the named object, with no screen position involved, then runs a
    /// frame so that the game can react before the caller asserts.
    /// </summary>
    private void Press(string name)
    {
        EventSystem.Execute(SceneObject.Find(name)!, UIEventKind.PointerClick, new PointerEventData());
        world.Frames(1);
    }

    /// <summary>
    /// The host skips an entry method it cannot find, so a missing one would go unnoticed in play.
    /// Each row gives a name and a parameter count, and both must match: SprineEvent with one
    /// parameter would not be found.
    /// </summary>
    [Theory]
    [InlineData("InitGame", 1)]
    [InlineData("Update", 0)]
    [InlineData("FixedUpdate", 0)]
    [InlineData("InitScene", 0)]
    [InlineData("UpdateLoadingComplete", 0)]
    [InlineData("DealAnimationEvent", 1)]
    [InlineData("DealPreAnimationEvent", 1)]
    [InlineData("DealBulletEvent", 1)]
    [InlineData("DealTargetEvent", 1)]
    [InlineData("DealClearEvent", 1)]
    [InlineData("DealBattleAudioEvent", 1)]
    [InlineData("DealDamageEvent", 1)]
    [InlineData("SprineEvent", 2)]
    [InlineData("InitBattle", 0)]
    [InlineData("DispatchMessage", 1)]
    [InlineData("OnLogout", 0)]
    [InlineData("OnExit", 0)]
    public void TheGameHasEveryEntryMethod(string name, int parameters)
    {
        OpenHall();
        Type entry = world.Host.appdomain!.FindType(ILMgr.EntryType)!;

        Assert.NotNull(world.Host.appdomain.FindMethod(entry, name, parameters));
    }

    [Fact]
    public void TheShellsEventsReachTheGameWithArgumentsItAccepts()
    {
        OpenHall();
        ILMgr host = world.Host;
        var hero = new SceneObject("Hero");

        host.DealAnimationEvent(new[] { "7", "Attack" });
        host.DealPreAnimationEvent(new[] { "7", "Pre" });
        host.DealBulletEvent(new[] { "7", "Bullet" });
        host.DealTargetEvent(new[] { "7", "Target" });
        host.DealClearEvent(new[] { "7", "Clear" });
        host.DealBattleAudioEvent(new[] { "7", "Battle_Hit" });
        host.DealDamageEvent("{\"damage\":3}");
        host.SprineEvent(hero, "attack");
        // The number stops at the host: the game's InitBattle is looked up with no parameters.
        host.InitBattle(1);
        host.DispatchMsg(9530);
        host.OnLogout();

        Assert.Empty(world.Errors);
    }
}
