namespace QRFramework;

/// <summary>A request sent with a handler and not yet answered; its frame is kept for a resend.</summary>
public sealed class WaitingRequest
{
    public int OpCode { get; set; } = -1;

    public RequestHandler? Handler { get; set; }

    public byte[]? Buffer { get; set; }

    public int MsgId { get; set; } = -1;
}
