using KZ.Engine;
using QRFramework;
using QuorinHot;

namespace KZ.Shell.Tests.Core;

/// <summary>A headless player on fresh temporary folders with the shell's process-wide state reset, torn down with the test.</summary>
public sealed class ShellWorld : IDisposable
{
    public ShellWorld(PlatformKind platform = PlatformKind.AndroidPlayer)
    {
        Root = Path.Combine(Path.GetTempPath(), "kz-shell-core-tests", Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "app", "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Package);
        Player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Package,
            PersistentDataFolder = Data,
            Platform = platform,
        });
        ShellState.Reset();
    }

    public string Root { get; }

    public string Package { get; }

    public string Data { get; }

    public HeadlessPlayer Player { get; }

    public void Frames(int count) => Player.RunFrames(count);

    public void Dispose()
    {
        Player.Dispose();
        ShellState.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
