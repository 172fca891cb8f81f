namespace KZ.Engine.Platform;

/// <summary>One run's network reachability; see <see cref="NetworkStatus"/>.</summary>
internal sealed class NetworkState
{
    public Reachability Reachability = Reachability.WifiOrWired;
}
