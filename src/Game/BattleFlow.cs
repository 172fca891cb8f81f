using System.Globalization;
using System.Text;
using System.Text.Json;
using KZ.Engine;
using KZ.Engine.UI;
using QRFramework;
using QuorinHot;
using ZEZozAve.Battle;

namespace ZEZozAve;

/// <summary>
/// One battle from the hall and back: the game server opens it and gives the seed (a replay brings its own), the
/// battle scene plays it, the server takes the result and grants a reward, one result line goes to standard output,
/// the victory or defeat panel shows until its button is pressed, and the hall comes back with a toast of the reward.
/// When the battle cannot start online a message box asks whether to play offline. In automatic mode the flow
/// presses the hall's button once its tween has played, confirms the box, leaves the panel after
/// <see cref="ResultSeconds"/>, and quits <see cref="HallSeconds"/> after the hall is back.
/// </summary>
public sealed class BattleFlow
{
    /// <summary>The development server's battle operations.</summary>
    public const int StartOp = 10;
    public const int ResultOp = 11;

    /// <summary>Game time the server has to answer before the flow goes on without it.</summary>
    public const float AnswerSeconds = 10f;

    /// <summary>Game time an automatic run waits for the hall to get online before it battles offline.</summary>
    public const float OnlineWaitSeconds = 20f;

    /// <summary>The seed of a battle no server opened.</summary>
    public const uint OfflineSeed = 1;

    /// <summary>Game time an automatic run shows the result panel before it presses the way back.</summary>
    public const float ResultSeconds = 2f;

    /// <summary>Game time an automatic run stays in the hall after the battle (the reward's toast) before it quits.</summary>
    public const float HallSeconds = 2f;

    /// <summary>Game time an automatic run shows the offline question before it confirms.</summary>
    public const float ConfirmSeconds = 1f;

    /// <summary>Game time an automatic run waits for the hall's button to play its tween in before it presses anyway.</summary>
    public const float ButtonTweenSeconds = 3f;

    public const string OfflineQuestion = "无法连接游戏服务器，是否离线战斗？\n离线战斗没有奖励。";
    public const string OfflineConfirm = "离线战斗";
    public const string OfflineCancel = "取消";
    public const string RewardToastPrefix = "获得奖励: ";

    private readonly HallNet net;
    private readonly RequestHandler startHandler;
    private readonly RequestHandler resultHandler;
    private Step step = Step.Idle;
    private float stepTime;
    private int startMsgId = -1;
    private int resultMsgId = -1;
    private int battleNumber;
    private bool hallShot;
    private bool resultShot;
    private BattleReplay? replay;
    private string serverAnswer = "offline";
    private Button? autoPress;
    private ContentTween? autoPressTween;
    private float hallTime;
    private MessageBox? offlineBox;
    private readonly Callback confirmOffline;
    private readonly Callback cancelOffline;
    private readonly Action back;

    public BattleFlow(HallNet net)
    {
        ArgumentNullException.ThrowIfNull(net);
        this.net = net;
        startHandler = OnStartAnswer;
        resultHandler = OnResultAnswer;
        confirmOffline = ConfirmOffline;
        cancelOffline = CancelOffline;
        back = BackToHall;
    }

    private enum Step
    {
        Idle,
        WaitingOnline,
        AskingOffline,
        Starting,
        Playing,
        Reporting,
        ShowingResult,
        Returning,
        InHallAgain,
        Done,
    }

    public BattleDirector? Director { get; private set; }

    /// <summary>The result line of the last battle; empty before one ended.</summary>
    public string ResultLine { get; private set; } = "";

    /// <summary>Whether the flow has been through a battle and back in the hall.</summary>
    public bool Done => step is Step.Done or Step.InHallAgain;

    /// <summary>What the server granted for the last battle; none for an offline one or before a battle.</summary>
    public GrantedReward? Reward { get; private set; }

    /// <summary>The victory or defeat panel while it shows.</summary>
    public BattleResultPanel? ResultPanel { get; private set; }

    /// <summary>The offline question while it is asked.</summary>
    public MessageBox? OfflineBox => offlineBox;

    /// <summary>
    /// The hall has opened: an automatic run presses the hall's battle button once it has played in (or, without one,
    /// starts at once); after a battle the reward shows as a toast, and an automatic run quits a little later.
    /// </summary>
    public void OnHall(Button? battleButton, ContentTween? battleButtonTween = null)
    {
        PlayRequest request = PlayRequest.Current;
        if (step == Step.Returning)
        {
            ResultPanel = null;
            if (Reward is { } reward)
            {
                ShowToast(RewardToastPrefix + reward.Describe());
            }

            Enter(Step.InHallAgain);
            return;
        }

        if (step == Step.Idle && request.Autoplay)
        {
            if (request.ReplayPath is { } path)
            {
                try
                {
                    replay = BattleReplay.Read(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    Logger.LogError("BattleFlow: cannot read the replay " + path + ": " + e.Message);
                    request.Refuse("cannot read the replay " + path + ": " + e.Message);
                    return;
                }
            }

            if (battleButton is not null)
            {
                autoPress = battleButton;
                autoPressTween = battleButtonTween;
                hallTime = 0f;
            }
            else
            {
                Begin();
            }
        }
    }

    /// <summary>Starts a battle from the hall's button.</summary>
    public void Begin()
    {
        if (step is Step.Idle or Step.Done or Step.InHallAgain)
        {
            Logger.Log("BattleFlow: a battle is asked for");
            // A battle of its own: the number and answer of the last one must not be reported for it.
            battleNumber = 0;
            serverAnswer = "offline";
            Reward = null;
            Enter(Step.WaitingOnline);
        }
    }

    /// <summary>The battle scene's manager has come up.</summary>
    public void OnBattleScene() => Director?.Begin();

    public void OnDamageEvent(string record) => Director?.OnDamageEvent(record);

    public void Update(float deltaTime)
    {
        stepTime += deltaTime;
        if (autoPress is { } button)
        {
            PressWhenShown(button, deltaTime);
        }

        switch (step)
        {
            case Step.WaitingOnline:
                if (net.Online)
                {
                    RequestStart();
                }
                else if (!net.Started || stepTime >= OnlineWaitSeconds)
                {
                    AskOffline("BattleFlow: the game server is not there");
                }

                break;
            case Step.AskingOffline when PlayRequest.Current.Autoplay && stepTime >= ConfirmSeconds:
                Logger.Log("BattleFlow: the automatic run confirms the offline battle");
                ConfirmOffline();
                break;
            case Step.Starting when stepTime >= AnswerSeconds:
                startMsgId = -1;
                AskOffline("BattleFlow: the battle start was not answered");
                break;
            case Step.Playing:
                Director!.Update(deltaTime);
                if (Director.Ended || Director.Failed)
                {
                    Report();
                }

                break;
            case Step.Reporting when stepTime >= AnswerSeconds:
                resultMsgId = -1;
                serverAnswer = "no answer";
                Conclude();
                break;
            case Step.ShowingResult when PlayRequest.Current.Autoplay:
                if (ResultPanel?.Tween is not { Ended: false } && !resultShot)
                {
                    resultShot = true;
                    DemoShots.Take(DemoShots.BattleResult);
                }

                if (stepTime >= ResultSeconds)
                {
                    Logger.Log("BattleFlow: the automatic run leaves the result panel");
                    ResultPanel?.Back.OnClick.Invoke();
                }

                break;
            case Step.InHallAgain when PlayRequest.Current.Autoplay && stepTime >= HallSeconds:
                Logger.Log("BattleFlow: back in the hall, the automatic run ends");
                Enter(Step.Done);
                World.Require().RequestQuit();
                break;
        }
    }

    /// <summary>An automatic run presses the hall's battle button once its tween has played in, the hall pictured just before.</summary>
    private void PressWhenShown(Button button, float deltaTime)
    {
        hallTime += deltaTime;
        if (autoPressTween is { Ended: false } && hallTime < ButtonTweenSeconds)
        {
            return;
        }

        if (!hallShot)
        {
            // The picture is of this frame; the press comes on the next, so the picture shows the button at rest.
            hallShot = true;
            DemoShots.Take(DemoShots.HallBattleButton);
            return;
        }

        autoPress = null;
        autoPressTween = null;
        if (button.SceneObject.IsDestroyed)
        {
            return;
        }

        Logger.Log("BattleFlow: the automatic run presses the hall's battle button");
        button.OnClick.Invoke();
    }

    /// <summary>
    /// The battle cannot start online: a message box asks whether to play offline (no reward) or stay in the hall.
    /// Where no box can be shown the battle is played offline at once, as before the question existed.
    /// </summary>
    private void AskOffline(string why)
    {
        Logger.LogWarning(why + "; the player is asked whether to battle offline");
        try
        {
            offlineBox = UICommon.ShowMessageBox(OfflineQuestion, OfflineConfirm, confirmOffline, OfflineCancel, cancelOffline, 0);
        }
        catch (InvalidOperationException e)
        {
            Logger.LogWarning("BattleFlow: no message box (" + e.Message + "); the battle is played offline");
            Play(replay?.Seed ?? OfflineSeed);
            return;
        }

        Enter(Step.AskingOffline);
    }

    private void ConfirmOffline()
    {
        if (step != Step.AskingOffline)
        {
            return;
        }

        CloseOfflineBox();
        Logger.Log("BattleFlow: the battle is played offline");
        Play(replay?.Seed ?? OfflineSeed);
    }

    private void CancelOffline()
    {
        if (step != Step.AskingOffline)
        {
            return;
        }

        CloseOfflineBox();
        Logger.Log("BattleFlow: the player stays in the hall");
        Enter(Step.Idle);
    }

    private void CloseOfflineBox()
    {
        if (offlineBox is { } box && !box.SceneObject.IsDestroyed)
        {
            box.Close();
        }

        offlineBox = null;
    }

    private static void ShowToast(string text)
    {
        try
        {
            UICommon.ShowToast(text);
            Logger.Log("BattleFlow: toast " + text);
        }
        catch (InvalidOperationException e)
        {
            Logger.LogWarning("BattleFlow: no toast (" + e.Message + "): " + text);
        }
    }

    private static NetworkManager? Network => NetworkManager.Instance;

    private static void LoadScene(string name)
    {
        if (ResManager.Instance is { } resources)
        {
            resources.LoadScene(name, null);
        }
        else
        {
            World.Require().Scenes.Load(name);
        }
    }

    private static byte[] Written(MemoryStream buffer, Utf8JsonWriter writer)
    {
        writer.WriteEndObject();
        writer.Flush();
        writer.Dispose();
        return buffer.ToArray();
    }

    private void RequestStart()
    {
        byte[] payload = [];
        if (replay is { } recorded)
        {
            var buffer = new MemoryStream();
            var writer = new Utf8JsonWriter(buffer);
            writer.WriteStartObject();
            writer.WriteNumber("seed", recorded.Seed);
            payload = Written(buffer, writer);
        }

        startMsgId = Network?.Request(payload, StartOp, startHandler) ?? -1;
        Enter(Step.Starting);
    }

    private void OnStartAnswer(object? data)
    {
        if (data is not ServerNetMsg answer || answer.MsgId != startMsgId || step != Step.Starting)
        {
            return;
        }

        startMsgId = -1;
        if (answer.ErrorCode != 0 || !TryReadStart(answer.Data, out int battle, out uint seed))
        {
            AskOffline("BattleFlow: the server did not open the battle (" + answer.ErrorCode + ")");
            return;
        }

        battleNumber = battle;
        Play(seed);
    }

    private void Play(uint seed)
    {
        Reward = null;
        Director = new BattleDirector(seed, replay?.Inputs ?? []);
        World world = World.Require();
        // The battle waits on nothing but game time: a headless run plays it as fast as the machine goes.
        world.UseSimulatedTime();
        if (!world.Scenes.HasScene(BattleDirector.SceneName))
        {
            world.Scenes.Code.Register(BattleDirector.SceneName, BattleDirector.BuildScene);
        }

        Logger.Log("BattleFlow: battle " + battleNumber + " with seed " + seed);
        Enter(Step.Playing);
        // A scene of code is in no bundle: the resource manager would look for it in the catalogue and complain.
        world.Scenes.Load(BattleDirector.SceneName);
    }

    private void Report()
    {
        BattleState? state = Director!.State;
        if (Director.Failed || state is null || battleNumber == 0 || Network is not { } network || !net.Online)
        {
            serverAnswer = battleNumber == 0 ? "offline" : "not sent";
            Conclude();
            return;
        }

        var buffer = new MemoryStream();
        var writer = new Utf8JsonWriter(buffer);
        writer.WriteStartObject();
        writer.WriteNumber("battle", battleNumber);
        writer.WriteString("result", state.Won ? "win" : "lose");
        writer.WriteNumber("turns", state.Turns);
        writer.WriteString("digest", state.Digest());
        byte[] payload = Written(buffer, writer);
        resultMsgId = network.Request(payload, ResultOp, resultHandler);
        Enter(Step.Reporting);
    }

    private void OnResultAnswer(object? data)
    {
        if (data is not ServerNetMsg answer || answer.MsgId != resultMsgId || step != Step.Reporting)
        {
            return;
        }

        resultMsgId = -1;
        serverAnswer = answer.ErrorCode == 0 ? "ok" : "refused " + answer.ErrorCode.ToString(CultureInfo.InvariantCulture);
        if (answer.ErrorCode == 0 && TryReadReward(answer.Data, out GrantedReward reward, out int level, out int gold))
        {
            Reward = reward;
            net.UpdateProfile(level, gold);
        }

        Conclude();
    }

    /// <summary>Prints the result line, writes the replay when asked, and shows the result panel (or, without one, goes back to the hall).</summary>
    private void Conclude()
    {
        BattleState? state = Director?.State;
        var buffer = new MemoryStream();
        var writer = new Utf8JsonWriter(buffer);
        writer.WriteStartObject();
        writer.WriteString("event", "battle-end");
        writer.WriteString("result", state is { Won: true } ? "win" : "lose");
        writer.WriteNumber("turns", state?.Turns ?? 0);
        writer.WriteString("server", serverAnswer);
        writer.WriteString("digest", state?.Digest() ?? "");
        ResultLine = Encoding.UTF8.GetString(Written(buffer, writer));
        Console.Out.WriteLine(ResultLine);
        Console.Out.Flush();
        Logger.Log("BattleFlow: " + ResultLine);
        if (PlayRequest.Current.RecordReplayPath is { } path && state is not null)
        {
            try
            {
                new BattleReplay(state.Seed, Director!.InputsGiven).Write(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("BattleFlow: cannot write the replay " + path + ": " + e.Message);
            }
        }

        ResultPanel = BattleResultPanel.Show(state is { Won: true }, state?.Turns ?? 0, Reward, battleNumber == 0, back);
        if (ResultPanel is null)
        {
            BackToHall();
            return;
        }

        resultShot = false;
        Enter(Step.ShowingResult);
    }

    /// <summary>The result panel's button: back to the hall.</summary>
    private void BackToHall()
    {
        if (step is Step.Returning or Step.InHallAgain or Step.Done)
        {
            return;
        }

        Enter(Step.Returning);
        LoadScene(GameMgr.HallSceneName);
    }

    /// <summary>Reads {"reward": {"gold": n, "levels": n}, "level": n, "gold": n}; a server without rewards grants none.</summary>
    private static bool TryReadReward(byte[]? data, out GrantedReward reward, out int level, out int gold)
    {
        reward = default;
        level = 0;
        gold = 0;
        if (data is null)
        {
            return false;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(data);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("reward", out JsonElement granted) || granted.ValueKind != JsonValueKind.Object
                || !TryReadCount(granted, "gold", out int rewardGold) || !TryReadCount(granted, "levels", out int levels)
                || !TryReadCount(root, "level", out level) || !TryReadCount(root, "gold", out gold))
            {
                return false;
            }

            reward = new GrantedReward(rewardGold, levels);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryReadCount(JsonElement parent, string name, out int count)
    {
        count = 0;
        return parent.TryGetProperty(name, out JsonElement element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out count) && count >= 0;
    }

    private static bool TryReadStart(byte[]? data, out int battle, out uint seed)
    {
        battle = 0;
        seed = 0;
        if (data is null)
        {
            return false;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(data);
            JsonElement root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("battle", out JsonElement number) && number.ValueKind == JsonValueKind.Number && number.TryGetInt32(out battle) && battle > 0
                && root.TryGetProperty("seed", out JsonElement seedElement) && seedElement.ValueKind == JsonValueKind.Number && seedElement.TryGetUInt32(out seed);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Enter(Step next)
    {
        step = next;
        stepTime = 0f;
    }
}
