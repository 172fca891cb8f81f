using System.Diagnostics;
using KZ.Engine.Players;
using QRFramework;

namespace KZ.Shell.Tests.Net;

/// <summary>A headless player on the simulated clock over fresh temporary folders, torn down with the test.</summary>
public sealed class NetWorld : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-net-tests", Guid.NewGuid().ToString("N"));

    public NetWorld()
    {
        Player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
    }

    public HeadlessPlayer Player { get; }

    /// <summary>Runs a frame whenever the network manager has events queued, until the condition holds or the wall-clock limit.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            while (NetworkManager.QueuedEventCount == 0)
            {
                if (clock.Elapsed.TotalSeconds > seconds)
                {
                    return false;
                }

                Thread.Sleep(1);
            }

            Player.RunFrames(1);
        }

        return true;
    }

    public void Dispose()
    {
        Player.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
