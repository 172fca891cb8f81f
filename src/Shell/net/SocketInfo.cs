namespace QRFramework;

/// <summary>One session with the game server: identity, key pair, session key, msgId count and address.</summary>
public sealed class SocketInfo
{
    private string? _rid;
    private volatile bool _isConnectted;
    private RSACryption? _rsa;
    private string? _rsaPublicKey;
    private string? _rsaPrivateKey;
    private byte[]? _aesKey;
    private int _msgId;
    private string? _host;
    private int _port;

    public string? Rid { get => _rid; set => _rid = value; }

    /// <summary>The handshake is complete; read by the heartbeat timer's thread.</summary>
    public bool IsConnectted { get => _isConnectted; set => _isConnectted = value; }

    public RSACryption? Rsa => _rsa;

    public string? RsaPublicKey => _rsaPublicKey;

    public string? RsaPrivateKey => _rsaPrivateKey;

    public byte[]? AesKey { get => _aesKey; set => _aesKey = value; }

    /// <summary>Id of the last request built.</summary>
    public int MsgId => _msgId;

    public string? Host { get => _host; set => _host = value; }

    public int Port { get => _port; set => _port = value; }

    /// <summary>Makes a fresh RSA key pair for a client hello.</summary>
    public void GenRsa()
    {
        _rsa = new RSACryption();
        _rsa.RSAKey(out string privateKey, out string publicKey);
        _rsaPrivateKey = privateKey;
        _rsaPublicKey = publicKey;
    }

    public int IncrMsgId() => ++_msgId;

    /// <summary>A session can be resumed once it has an identity, a session key and an address.</summary>
    public bool CheckCanReconnect() => _rid is not null && _aesKey is not null && !string.IsNullOrEmpty(_host) && _port != 0;
}
