using KZ.Engine;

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
