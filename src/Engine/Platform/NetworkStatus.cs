namespace KZ.Engine.Platform;

/// <summary>The device's network reachability as the current run sees it. A desktop is wired; tests set other states.</summary>
public static class NetworkStatus
{
    public static Reachability Reachability
    {
        get => RunServices.Current.Get<NetworkState>().Reachability;
        set => RunServices.Current.Get<NetworkState>().Reachability = value;
    }
}
