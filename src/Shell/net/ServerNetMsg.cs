namespace QRFramework;

/// <summary>One server message as the game logic receives it: a response, an error or a push.</summary>
public sealed class ServerNetMsg
{
    /// <summary>A push.</summary>
    public ServerNetMsg(int opCode, byte[]? data)
    {
        OpCode = opCode;
        Data = data;
    }

    /// <summary>A successful response.</summary>
    public ServerNetMsg(RequestHandler? handler, int opCode, byte[]? data, int msgId)
    {
        Handler = handler;
        OpCode = opCode;
        Data = data;
        MsgId = msgId;
    }

    /// <summary>An error: a response with a non-zero code, or a server error frame (msgId -1).</summary>
    public ServerNetMsg(int opCode, int msgId, int errorCode)
    {
        OpCode = opCode;
        MsgId = msgId;
        ErrorCode = errorCode;
    }

    public RequestHandler? Handler { get; set; }

    public int OpCode { get; set; }

    public byte[]? Data { get; set; }

    public int MsgId { get; set; }

    public int ErrorCode { get; set; }
}
