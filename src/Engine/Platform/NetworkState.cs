namespace KZ.Engine;

/// <summary>One run's network reachability; see <see cref="NetworkStatus"/>.</summary>
internal sealed class NetworkState
{
    public volatile Reachability Reachability = Reachability.WifiOrWired;
}
