/*
 * Gives a test its own headless player whose package and data folders sit under a GUID-named
 * temporary folder, so that tests don't share files; Dispose ends the player first and then
 * deletes the folder.
 */
using KZ.Engine.Players;

namespace KZ.Engine.Tests.Core;

/// <summary>A headless player on fresh temporary folders, torn down with the test.</summary>
public sealed class WorldFixture : IDisposable
{
    public WorldFixture(int framesPerSecond = 30, bool realTime = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "kz-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "package"));
        Player = new HeadlessPlayer(new PlayerOptions
        {
            FramesPerSecond = framesPerSecond,
            RealTime = realTime,
            StreamingAssetsFolder = Path.Combine(Root, "package"),
            PersistentDataFolder = Path.Combine(Root, "data"),
        });
    }

    public string Root { get; }

    public HeadlessPlayer Player { get; }

    public World World => Player.World;

    public void Dispose()
    {
        Player.Dispose();
        try
        {
            // An IOException, for example from a file still open, is swallowed so that a leftover
            // folder doesn't fail the test; other exception types still escape.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
