using KZ.Engine.Platform;
using KZ.Engine.Players;

namespace KZ.Shell.Tests.Core;

/// <summary>A headless player on fresh temporary folders, its run's shell state its own, torn down with the test.</summary>
public sealed class ShellWorld : IDisposable
{
    private readonly PlatformKind platform;

    public ShellWorld(PlatformKind platform = PlatformKind.AndroidPlayer)
    {
        this.platform = platform;
        Root = Path.Combine(Path.GetTempPath(), "kz-shell-core-tests", Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "app", "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Package);
        Player = Open();
    }

    public string Root { get; }

    public string Package { get; }

    public string Data { get; }

    public HeadlessPlayer Player { get; private set; }

    public void Frames(int count) => Player.RunFrames(count);

    /// <summary>Ends the run (its settings saved) and starts a new one on the same folders, as the app's next start would.</summary>
    public void Restart()
    {
        Player.Dispose();
        Player = Open();
    }

    public void Dispose()
    {
        Player.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private HeadlessPlayer Open()
    {
        return new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Package,
            PersistentDataFolder = Data,
            Platform = platform,
        });
    }
}
