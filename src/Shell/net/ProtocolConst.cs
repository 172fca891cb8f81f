namespace QRFramework;

/// <summary>
/// Frame types, internal transport events and the codes handed to the game logic. Frame types and the
/// internal events travel through the same event queue and share one number space.
/// </summary>
public static class ProtocolConst
{
    public const int SocketConnect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int ConnectTimeout = 104;

    public const bool NeedEncrypt = true;

    public const int CONNECT = 33;
    public const int DataMsg = 34;
    public const int HEARTBEAT = 35;
    public const int EstablishRes = 52;
    public const int ErrorMsg = 53;
    public const int RECONNECT = 65;

    public const byte DataType_Request = 1;
    public const byte DataType_Response = 2;
    public const byte DataType_Notify = 3;

    public const int DataResponseToHotFix = 9527;
    public const int DataNotifyToHotFix = 9528;
    public const int TimeoutToHotFix = 9529;
    public const int DisconnectToHotFix = 9530;
    public const int ServerConnectToHotFix = 9531;
    public const int ServerReconnectToHotFix = 9532;
}
