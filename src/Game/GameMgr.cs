using KZ.Engine;
using QRFramework;
using QuorinHot;

namespace ZEZozAve;

/// <summary>
/// The entry class of the sample game logic. The shell creates one object of it and calls its methods by name:
/// the start-up, every frame and fixed step, each scene start, the end of the loading screen, battle and
/// skeletal events, server messages, the logout and the exit.
/// </summary>
public sealed class GameMgr
{
    public const string HallSceneName = "HallScene";

    private Callback? pendingReady;

    /// <summary>Whether the shell's loading screen has gone.</summary>
    public bool LoadingComplete { get; private set; }

    /// <summary>The hall's live frame counter while the hall is shown.</summary>
    public HallFrameCounter? Hall { get; private set; }

    /// <summary>The hall's music and effect switches while the hall is shown; none without a sound manager.</summary>
    public HallSoundToggles? SoundToggles { get; private set; }

    /// <summary>The link to the game server, kept from the first hall on.</summary>
    public HallNet Net { get; } = new();

    /// <summary>The hall's "战斗" button while the hall is shown; none before the battle content has come.</summary>
    public KZ.Engine.UI.Button? BattleButton { get; private set; }

    /// <summary>The hall's banner of the version while the hall is shown; none before version 1.0.1.</summary>
    public SceneObject? Banner { get; private set; }

    /// <summary>The way from the hall through a battle and back.</summary>
    public BattleFlow Battle { get; }

    public GameMgr() => Battle = new BattleFlow(Net);

    /// <summary>
    /// The game's own start-up finishes on its first frame, as loading its tables would take one; the shell must
    /// not rely on the call back coming at once.
    /// </summary>
    public void InitGame(Callback onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        Logger.Log("GameMgr.InitGame");
        pendingReady = onReady;
    }

    public void Update()
    {
        if (pendingReady is { } ready)
        {
            pendingReady = null;
            ready();
        }

        Net.Update(Time.DeltaTime);
        Battle.Update(Time.DeltaTime);
    }

    /// <summary>The sample's rules have nothing to do on the fixed step; the battle's movement will.</summary>
    public void FixedUpdate()
    {
    }

    /// <summary>Builds the hall when the hall scene has started; other scenes bring their own managers.</summary>
    public void InitScene()
    {
        string scene = World.Require().ActiveScene.Name;
        Logger.Log("GameMgr.InitScene " + scene);
        if (scene == HallSceneName)
        {
            string rid = PlayerStatTool.GetUserId();
            Hall = HallView.Show(rid, BaseDefine.BaseVersionMod.ClientVersion ?? "");
            HallView.BindNet(Net);
            if (AbstractManager<SoundManager>.Instance is { } sound)
            {
                sound.PlayBgm(HallSoundToggles.HallMusic);
                SoundToggles = HallView.BindSound(sound);
            }

            Net.Start(rid);
            Banner = HallView.AddBanner();
            BattleButton = HallView.AddBattleButton(Battle.Begin);
            Battle.OnHall(BattleButton, HallView.TweenOf(BattleButton?.SceneObject));
        }
    }

    public void UpdateLoadingComplete()
    {
        Logger.Log("GameMgr.UpdateLoadingComplete");
        LoadingComplete = true;
    }

    public void DealAnimationEvent(string[] data) => Battle.Director?.OnEffectEvent(data);

    public void DealPreAnimationEvent(string[] data) => Battle.Director?.OnPreActionEvent(data);

    public void DealBulletEvent(string[] data) => Battle.Director?.OnBulletEvent(data);

    public void DealTargetEvent(string[] data) => Battle.Director?.OnTargetEvent(data);

    public void DealClearEvent(string[] data) => Battle.Director?.OnClearEvent(data);

    public void DealBattleAudioEvent(string[] data) => Battle.Director?.OnSoundEvent(data);

    public void DealDamageEvent(string damage)
    {
        ArgumentNullException.ThrowIfNull(damage);
        Battle.OnDamageEvent(damage);
    }

    /// <summary>A skeletal character's state report; the per-frame updates are left out of the log, which they would flood.</summary>
    public void SprineEvent(SceneObject go, string data)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(data);
        if (!data.Contains("_Update", StringComparison.Ordinal))
        {
            Logger.Log("GameMgr.SprineEvent " + go.Name + " " + data);
        }
    }

    public void InitBattle()
    {
        Logger.Log("GameMgr.InitBattle");
        Battle.OnBattleScene();
    }

    public void DispatchMessage(object message)
    {
        Logger.Log("GameMgr.DispatchMessage " + message);
        Net.Receive(message);
    }

    public void OnLogout() => Logger.Log("GameMgr.OnLogout");

    public void OnExit() => Logger.Log("GameMgr.OnExit");
}
