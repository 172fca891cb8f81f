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
/// battle scene plays it, the server takes the result, one result line goes to standard output, and the hall
/// comes back. In automatic mode the flow starts by itself once the hall is online and the run quits after it.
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

    private readonly HallNet net;
    private readonly RequestHandler startHandler;
    private readonly RequestHandler resultHandler;
    private Step step = Step.Idle;
    private float stepTime;
    private int startMsgId = -1;
    private int resultMsgId = -1;
    private int battleNumber;
    private BattleReplay? replay;
    private string serverAnswer = "offline";

    public BattleFlow(HallNet net)
    {
        ArgumentNullException.ThrowIfNull(net);
        this.net = net;
        startHandler = OnStartAnswer;
        resultHandler = OnResultAnswer;
    }

    private enum Step
    {
        Idle,
        WaitingOnline,
        Starting,
        Playing,
        Reporting,
        Returning,
        Done,
    }

    public BattleDirector? Director { get; private set; }

    /// <summary>The result line of the last battle; empty before one ended.</summary>
    public string ResultLine { get; private set; } = "";

    /// <summary>Whether the flow has been through a battle and back in the hall.</summary>
    public bool Done => step == Step.Done;

    /// <summary>
    /// The hall has opened: an automatic run presses the hall's battle button (or, without one, starts at once), and
    /// one that has had its battle quits.
    /// </summary>
    public void OnHall(Button? battleButton)
    {
        PlayRequest request = PlayRequest.Current;
        if (step == Step.Returning)
        {
            step = Step.Done;
            if (request.Autoplay)
            {
                Logger.Log("BattleFlow: back in the hall, the automatic run ends");
                World.Require().RequestQuit();
            }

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
                Logger.Log("BattleFlow: the automatic run presses the hall's battle button");
                battleButton.OnClick.Invoke();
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
        if (step is Step.Idle or Step.Done)
        {
            Logger.Log("BattleFlow: a battle is asked for");
            Enter(Step.WaitingOnline);
        }
    }

    /// <summary>The battle scene's manager has come up.</summary>
    public void OnBattleScene() => Director?.Begin();

    public void OnDamageEvent(string record) => Director?.OnDamageEvent(record);

    public void Update(float deltaTime)
    {
        stepTime += deltaTime;
        switch (step)
        {
            case Step.WaitingOnline:
                if (net.Online)
                {
                    RequestStart();
                }
                else if (!net.Started || stepTime >= OnlineWaitSeconds)
                {
                    Logger.LogWarning("BattleFlow: the game server is not there; the battle is played offline");
                    Play(replay?.Seed ?? OfflineSeed);
                }

                break;
            case Step.Starting when stepTime >= AnswerSeconds:
                Logger.LogWarning("BattleFlow: the battle start was not answered; the battle is played offline");
                startMsgId = -1;
                Play(replay?.Seed ?? OfflineSeed);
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
            Logger.LogWarning("BattleFlow: the server did not open the battle (" + answer.ErrorCode + "); it is played offline");
            Play(replay?.Seed ?? OfflineSeed);
            return;
        }

        battleNumber = battle;
        Play(seed);
    }

    private void Play(uint seed)
    {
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
        Conclude();
    }

    /// <summary>Prints the result line, writes the replay when asked, and goes back to the hall.</summary>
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

        Enter(Step.Returning);
        LoadScene(GameMgr.HallSceneName);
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
