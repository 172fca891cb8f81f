/*
 * Carries one decoded request to its operation and builds the answer. Both ways of answering go
 * through Response and the session's SendPlain, so a late answer goes to whatever connection the
 * session has by then, and is lost if it has none.
 */
using System.Buffers.Binary;
using QRFramework;

namespace KZ.Tools.DevServer.Game;

/// <summary>A request received on a session; answering it sends the response on the session's current connection.</summary>
public sealed class GameRequest
{
    internal GameRequest(GameSession session, int msgId, int opCode, string rid, byte[] payload)
    {
        Session = session;
        MsgId = msgId;
        OpCode = opCode;
        Rid = rid;
        Payload = payload;
    }

    public GameSession Session { get; }

    public int MsgId { get; }

    public int OpCode { get; }

    public string Rid { get; }

    public byte[] Payload { get; }

    public void Respond(byte[]? payload = null) => Session.SendPlain(Response(0, payload ?? []));

    /// <summary>A response with a non-zero error code and no payload.</summary>
    public void RespondError(int errorCode)
    {
        // Zero marks success in the response, where a payload length must follow, so it cannot
        // stand for an error.
        if (errorCode == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(errorCode), errorCode, "An error response needs a non-zero code.");
        }

        Session.SendPlain(Response(errorCode, []));
    }

    private byte[] Response(int errorCode, byte[] payload)
    {
        // The fixed part is 1 byte of kind, 4 of message id, 8 of server time and 4 of error code,
        // 17 in all. Success adds a 4-byte length and the payload: 3 payload bytes give 24.
        int size = errorCode == 0 ? 21 + payload.Length : 17;
        byte[] plain = new byte[size];
        plain[0] = ProtocolConst.DataType_Response;
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(1), MsgId);
        BinaryPrimitives.WriteInt64BigEndian(plain.AsSpan(5), Session.Server.Options.ServerTimeMs());
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(13), errorCode);
        if (errorCode == 0)
        {
            BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(17), payload.Length);
            payload.CopyTo(plain, 21);
        }

        return plain;
    }
}
