using System.Globalization;
using System.Text;
using System.Text.Json;
using KZ.Engine.UI;
using QRFramework;
using QuorinHot;

namespace ZEZozAve;

/// <summary>
/// The hall's link to the game server: connects once the hall opens, logs in under the rid, shows the link's state
/// and the server-time estimate, and after a loss tries again on game time, resuming the session while the
/// server still knows it and starting a new one when it does not. The login answer brings the player's name,
/// level and gold as the server keeps them; the hall's player line shows them.
/// </summary>
public sealed class HallNet
{
    /// <summary>The development server's login operation; it answers {"rid": ..., "session": n, "name": ..., "level": n, "gold": n}.</summary>
    public const int LoginOp = 1;

    /// <summary>Error code of a refused resume: the server no longer knows the session.</summary>
    public const int ResumeRefused = 401;

    public const float FirstRetrySeconds = 3f;
    public const float MaxRetrySeconds = 15f;

    /// <summary>Game time an attempt may take to finish its handshake or login before it counts as lost.</summary>
    public const float AttemptTimeoutSeconds = 10f;

    public const string StatePrefix = "网络: ";
    public const string NoServerText = StatePrefix + "未配置服务器";
    public const string ConnectingText = StatePrefix + "连接中";
    public const string LoggingInText = StatePrefix + "登录中";
    public const string ConnectedText = StatePrefix + "已连接";
    public const string ResumingText = StatePrefix + "重连中";
    public const string ReconnectedText = StatePrefix + "已重连";
    public const string LostText = StatePrefix + "已断开";
    public const string ServerTimePrefix = "服务器时间: ";
    public const string NoServerTimeText = ServerTimePrefix + "--";

    /// <summary>The longest name the hall shows; the server's text is outside input.</summary>
    public const int MaxNameLength = 24;

    private readonly RequestHandler loginHandler;
    private Label? stateLabel;
    private Label? timeLabel;
    private Label? playerLabel;
    private Phase phase = Phase.Offline;
    private string rid = "";
    private string host = "";
    private int port;
    private bool canResume;
    private bool hadLoss;
    private int failedAttempts;
    private float phaseTime;
    private float retryIn;
    private int shownCountdown = -1;
    private int loginMsgId = -1;
    private bool haveServerTime;
    private long shownSecond = long.MinValue;

    public HallNet() => loginHandler = OnLoginAnswer;

    private enum Phase
    {
        Offline,
        Connecting,
        LoggingIn,
        Online,
        Resuming,
        Waiting,
    }

    /// <summary>Whether a server was found and the link is being kept.</summary>
    public bool Started => phase != Phase.Offline;

    /// <summary>Whether the player is logged in on a live connection.</summary>
    public bool Online => phase == Phase.Online;

    /// <summary>The session number the server gave at the last login; -1 before one.</summary>
    public int Session { get; private set; } = -1;

    /// <summary>The player's name as the server gave it at the last login; empty before one.</summary>
    public string PlayerName { get; private set; } = "";

    /// <summary>The player's level as the server last told it; 0 before a login.</summary>
    public int Level { get; private set; }

    /// <summary>The player's gold as the server last told it.</summary>
    public int Gold { get; private set; }

    /// <summary>"name  等级 n  金币 n", or nothing before the server named the player.</summary>
    public static string PlayerText(string name, int level, int gold) =>
        name.Length == 0 ? "" : name + "  等级 " + level.ToString(CultureInfo.InvariantCulture) + "  金币 " + gold.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the player's name, level and gold on the hall's player line.</summary>
    public void BindPlayer(Label player)
    {
        ArgumentNullException.ThrowIfNull(player);
        playerLabel = player;
        ShowPlayer();
    }

    /// <summary>Takes the level and gold a battle's result left the player with.</summary>
    public void UpdateProfile(int level, int gold)
    {
        if (level < 1 || gold < 0)
        {
            return;
        }

        Level = level;
        Gold = gold;
        ShowPlayer();
    }

    /// <summary>Shows the link on the labels of the hall that has just opened.</summary>
    public void Bind(Label state, Label serverTime)
    {
        stateLabel = state;
        timeLabel = serverTime;
        shownSecond = long.MinValue;
        shownCountdown = -1;
        serverTime.Text = NoServerTimeText;
        ShowState();
        ShowServerTime();
    }

    /// <summary>Connects for the first time; without a known server the hall stays offline.</summary>
    public void Start(string playerRid)
    {
        ArgumentNullException.ThrowIfNull(playerRid);
        if (Started)
        {
            return;
        }

        rid = playerRid;
        if (!GameEndpoint.TryResolve(out host, out port))
        {
            Logger.Log("HallNet: no game server is configured");
            ShowState();
            return;
        }

        Logger.Log("HallNet: game server " + GameEndpoint.Describe(host, port));
        ConnectFresh();
    }

    /// <summary>Runs the retry clock and the attempt's time limit; called every frame.</summary>
    public void Update(float deltaTime)
    {
        switch (phase)
        {
            case Phase.Waiting:
                retryIn -= deltaTime;
                if (retryIn <= 0f)
                {
                    Retry();
                }
                else
                {
                    ShowCountdown();
                }

                break;
            case Phase.Connecting or Phase.Resuming or Phase.LoggingIn:
                phaseTime += deltaTime;
                if (phaseTime >= AttemptTimeoutSeconds)
                {
                    Logger.LogWarning("HallNet: the attempt took too long");
                    canResume = false;
                    Lose();
                }

                break;
        }

        ShowServerTime();
    }

    /// <summary>Takes one message of the network manager: a boxed pair of the code and the message record.</summary>
    public void Receive(object message)
    {
        if (phase == Phase.Offline || message is not KeyValuePair<int, ServerNetMsg?> pair)
        {
            return;
        }

        switch (pair.Key)
        {
            case ProtocolConst.ServerConnectToHotFix:
                canResume = true;
                Login();
                break;
            case ProtocolConst.ServerReconnectToHotFix:
                // The shell resumes by itself after a connection error, so a resume may come without a reported loss.
                hadLoss = true;
                Arrive();
                break;
            case ProtocolConst.DataResponseToHotFix when pair.Value is { } response:
                OnResponse(response);
                break;
            case ProtocolConst.DisconnectToHotFix or ProtocolConst.TimeoutToHotFix:
                if (phase != Phase.Waiting)
                {
                    // A loss in the middle of a resume means the session cannot be picked up again.
                    if (phase == Phase.Resuming)
                    {
                        canResume = false;
                    }

                    Lose();
                }

                break;
        }
    }

    private static NetworkManager Network =>
        NetworkManager.Instance ?? throw new InvalidOperationException("The shell has no network manager.");

    private void ConnectFresh()
    {
        canResume = false;
        loginMsgId = -1;
        Enter(Phase.Connecting);
        Network.ConnectServer(rid, host, port);
    }

    private void Retry()
    {
        if (canResume)
        {
            Enter(Phase.Resuming);
            Network.Reconnect();
        }
        else
        {
            ConnectFresh();
        }
    }

    private void Login()
    {
        Enter(Phase.LoggingIn);
        loginMsgId = Network.Request(Encoding.UTF8.GetBytes(rid), LoginOp, loginHandler);
    }

    private void OnResponse(ServerNetMsg response)
    {
        if (response.MsgId == -1)
        {
            Logger.LogWarning("HallNet: server error " + response.ErrorCode);
            if (response.ErrorCode == ResumeRefused)
            {
                canResume = false;
            }

            return;
        }

        haveServerTime = true;
        shownSecond = long.MinValue;
        if (response.MsgId == loginMsgId && response.ErrorCode != 0)
        {
            Logger.LogWarning("HallNet: login refused with " + response.ErrorCode);
            loginMsgId = -1;
            Lose();
            return;
        }

        response.Handler?.Invoke(response);
    }

    private void OnLoginAnswer(object? data)
    {
        if (data is not ServerNetMsg answer || answer.MsgId != loginMsgId)
        {
            return;
        }

        loginMsgId = -1;
        int session = ReadSession(answer.Data);
        if (session < 0)
        {
            Logger.LogWarning("HallNet: the login answer is not for this player");
            Lose();
            return;
        }

        Session = session;
        ReadProfile(answer.Data!);
        Arrive();
    }

    /// <summary>
    /// Takes the profile from a login answer whose session was read (so the text is a JSON object); a server that
    /// sends none, or a malformed one, leaves the last one shown.
    /// </summary>
    private void ReadProfile(byte[] data)
    {
        using JsonDocument answer = JsonDocument.Parse(data);
        JsonElement root = answer.RootElement;
        if (root.TryGetProperty("name", out JsonElement name) && name.ValueKind == JsonValueKind.String
            && root.TryGetProperty("level", out JsonElement level) && level.ValueKind == JsonValueKind.Number && level.TryGetInt32(out int levelNumber) && levelNumber >= 1
            && root.TryGetProperty("gold", out JsonElement gold) && gold.ValueKind == JsonValueKind.Number && gold.TryGetInt32(out int goldNumber) && goldNumber >= 0)
        {
            string text = name.GetString()!.Trim();
            PlayerName = text.Length > MaxNameLength ? text[..MaxNameLength] : text;
            Level = levelNumber;
            Gold = goldNumber;
            ShowPlayer();
        }
    }

    private void ShowPlayer()
    {
        if (playerLabel is not null)
        {
            playerLabel.Text = PlayerText(PlayerName, Level, Gold);
        }
    }

    private int ReadSession(byte[]? data)
    {
        if (data is null)
        {
            return -1;
        }

        try
        {
            using JsonDocument answer = JsonDocument.Parse(data);
            JsonElement root = answer.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("rid", out JsonElement answeredRid) && answeredRid.ValueKind == JsonValueKind.String
                && answeredRid.GetString() == rid
                && root.TryGetProperty("session", out JsonElement session) && session.ValueKind == JsonValueKind.Number && session.TryGetInt32(out int number)
                ? number
                : -1;
        }
        catch (JsonException)
        {
            return -1;
        }
    }

    private void Arrive()
    {
        failedAttempts = 0;
        Enter(Phase.Online);
        ShowServerTime();
    }

    private void Lose()
    {
        hadLoss = true;
        loginMsgId = -1;
        failedAttempts++;
        retryIn = Math.Min(FirstRetrySeconds * MathF.Pow(2f, failedAttempts - 1), MaxRetrySeconds);
        Logger.Log("HallNet: connection lost, trying again in " + retryIn.ToString("0.#", CultureInfo.InvariantCulture) + " s");
        Enter(Phase.Waiting);
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseTime = 0f;
        shownCountdown = -1;
        ShowState();
    }

    private void ShowState()
    {
        if (stateLabel is null)
        {
            return;
        }

        switch (phase)
        {
            case Phase.Offline:
                stateLabel.Text = NoServerText;
                break;
            case Phase.Connecting:
                stateLabel.Text = ConnectingText;
                break;
            case Phase.LoggingIn:
                stateLabel.Text = LoggingInText;
                break;
            case Phase.Online:
                stateLabel.Text = hadLoss ? ReconnectedText : ConnectedText;
                break;
            case Phase.Resuming:
                stateLabel.Text = ResumingText;
                break;
            case Phase.Waiting:
                ShowCountdown();
                break;
        }
    }

    /// <summary>Rewrites the waiting text only when the whole seconds left change.</summary>
    private void ShowCountdown()
    {
        int seconds = (int)MathF.Ceiling(retryIn);
        if (stateLabel is null || seconds == shownCountdown)
        {
            return;
        }

        shownCountdown = seconds;
        stateLabel.Text = LostText + ", " + seconds.ToString(CultureInfo.InvariantCulture) + " 秒后重连";
    }

    /// <summary>Rewrites the clock only when its second changes, so a frame normally formats nothing.</summary>
    private void ShowServerTime()
    {
        if (timeLabel is null || !haveServerTime)
        {
            return;
        }

        long second = SystemTimeHelper.GetTimeNow() / 1000;
        if (second == shownSecond)
        {
            return;
        }

        shownSecond = second;
        timeLabel.Text = ServerTimePrefix + DateTimeOffset.FromUnixTimeSeconds(second).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
    }
}
