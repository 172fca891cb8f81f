namespace KZ.Engine.Platform;

/// <summary>How the device reaches the network.</summary>
public enum Reachability
{
    None,
    MobileData,
    WifiOrWired,
}
