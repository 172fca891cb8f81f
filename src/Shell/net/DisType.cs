/// <summary>Why a connection ended: a read error or the peer closing.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
