/*
 * Gives the script host tests a running environment: a headless player with its own temporary
 * folders and a script domain holding the assembly compiled from the source passed in. Tests reach
 * script code through Domain, Type and New, advance time through Player, and must dispose the
 * world to release both and remove the folders.
 */
using KZ.Engine.Players;
using KZ.Engine.Scripting;
using KZ.Tests.Fixtures;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>A headless player on temporary folders and a script domain with one compiled fixture, torn down together.</summary>
public sealed class ScriptHostWorld : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-scripthost-tests", Guid.NewGuid().ToString("N"));

    public ScriptHostWorld(string source, string name = "ScriptHostFixture")
    {
        Player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        CompiledScript script = ScriptCompiler.Compile(source, name);
        Domain = new ScriptDomain();
        Domain.LoadAssembly(script.CodeStream(), script.SymbolsStream());
    }

    public HeadlessPlayer Player { get; }

    public ScriptDomain Domain { get; }

    /// <summary>
    /// Throws when the name is unknown, so a typing error in a test names the type instead of
    /// surfacing later as a null reference.
    /// </summary>
    public Type Type(string fullName) => Domain.FindType(fullName) ?? throw new InvalidOperationException($"No script type {fullName}.");

    public object New(string fullName) => Domain.CreateInstance(fullName) ?? throw new InvalidOperationException($"No script type {fullName}.");

    public void Dispose()
    {
        // The domain goes first, then the player, and the folders last, once their users are gone.
        // An IOException from the deletion, such as for a folder that was not created or a file
        // still in use, is swallowed so that cleanup cannot fail a test.
        Domain.Dispose();
        Player.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
