namespace KZ.Engine;

/// <summary>The device's network reachability. A desktop is wired; tests set other states.</summary>
public static class NetworkStatus
{
    public static Reachability Reachability { get; set; } = Reachability.WifiOrWired;
}
