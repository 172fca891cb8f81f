using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace KZ.Tools.DevServer.Game;

/// <summary>The operations the sample game uses, and the codes the development server answers with.</summary>
public static class SampleOps
{
    /// <summary>
    /// Logs the session in under its rid; answers the JSON object {"rid": ..., "session": n, "name": ..., "level": n,
    /// "gold": n} with the player's profile as the server keeps it.
    /// </summary>
    public const int Login = 1;

    /// <summary>Answers the request's payload unchanged.</summary>
    public const int Echo = 2;

    /// <summary>Starts the time push; an optional 4-byte payload gives the interval in milliseconds.</summary>
    public const int StartPush = 3;

    public const int StopPush = 4;

    /// <summary>Sends a server error frame instead of a response; an optional 4-byte payload gives the code.</summary>
    public const int ErrorFrame = 5;

    /// <summary>Answers with an error code; an optional 4-byte payload gives it.</summary>
    public const int FailRequest = 6;

    /// <summary>Closes the connection without answering; the session can be resumed.</summary>
    public const int Drop = 7;

    /// <summary>Opens a battle for the logged-in player; payload empty or {"seed": n}; answers {"battle": n, "seed": n}.</summary>
    public const int BattleStart = 10;

    /// <summary>
    /// Reports the open battle's end: {"battle": n, "result": "win"|"lose", "turns": n, "digest": "..."}; answers
    /// {"wins": n, "losses": n, "reward": {"gold": n, "levels": n}, "level": n, "gold": n} (the reward granted and the
    /// profile after it), or <see cref="ResultRefused"/> for another battle, a second report or a malformed one.
    /// </summary>
    public const int BattleResult = 11;

    /// <summary>OpCode of the timer push; its payload is the 8-byte server time in milliseconds.</summary>
    public const int TimePush = 1001;

    public const int ResumeRefused = 401;
    public const int UnknownOperation = 404;
    public const int OperationFailed = 500;
    public const int DefaultErrorCode = 501;

    /// <summary>A battle request before the login.</summary>
    public const int NotLoggedIn = 403;

    /// <summary>A battle start or result the server does not take.</summary>
    public const int ResultRefused = 409;

    internal static void Register(GameServer server)
    {
        server.SetOperation(Login, request =>
        {
            request.Session.LoggedIn = true;
            PlayerProfile profile = server.Battles.SignIn(request.Rid);
            request.Respond(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(
                new { rid = request.Rid, session = request.Session.Number, name = profile.Name, level = profile.Level, gold = profile.Gold })));
        });
        server.SetOperation(Echo, static request => request.Respond(request.Payload));
        server.SetOperation(StartPush, request =>
        {
            int ms = IntOr(request.Payload, (int)server.Options.PushInterval.TotalMilliseconds);
            request.Session.StartPush(TimeSpan.FromMilliseconds(Math.Max(ms, 1)));
            request.Respond();
        });
        server.SetOperation(StopPush, static request =>
        {
            request.Session.StopPush();
            request.Respond();
        });
        server.SetOperation(ErrorFrame, static request => request.Session.SendErrorFrame(IntOr(request.Payload, DefaultErrorCode)));
        server.SetOperation(FailRequest, static request =>
        {
            int code = IntOr(request.Payload, DefaultErrorCode);
            request.RespondError(code == 0 ? DefaultErrorCode : code);
        });
        server.SetOperation(Drop, static request => request.Session.Drop());
        server.SetOperation(BattleStart, request =>
        {
            if (!request.Session.LoggedIn)
            {
                request.RespondError(NotLoggedIn);
                return;
            }

            if (!BattleLedger.TryReadStart(request.Payload, out uint? asked))
            {
                request.RespondError(ResultRefused);
                return;
            }

            (int battle, uint seed) = server.Battles.Start(request.Rid, asked);
            request.Respond(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { battle, seed })));
        });
        server.SetOperation(BattleResult, request =>
        {
            if (!request.Session.LoggedIn)
            {
                request.RespondError(NotLoggedIn);
                return;
            }

            if (!BattleLedger.TryReadResult(request.Payload, out int battle, out bool won, out int turns, out string digest)
                || !server.Battles.Finish(request.Rid, battle, won, turns, digest, out BattleReward reward))
            {
                request.RespondError(ResultRefused);
                return;
            }

            BattleRecord record = server.Battles.RecordOf(request.Rid);
            PlayerProfile profile = server.Battles.ProfileOf(request.Rid);
            request.Respond(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
            {
                wins = record.Wins,
                losses = record.Losses,
                reward = new { gold = reward.Gold, levels = reward.Levels },
                level = profile.Level,
                gold = profile.Gold,
            })));
        });
    }

    private static int IntOr(byte[] payload, int fallback) =>
        payload.Length >= 4 ? BinaryPrimitives.ReadInt32BigEndian(payload) : fallback;
}
