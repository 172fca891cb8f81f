/*
 * Packs the files lying directly in the two battle folders into a bundle in memory and opens it
 * from those bytes, so no bundle file is needed on disk.
 */
using KZ.Engine.Content;
using KZ.Shell.Tests.ScriptHost;

namespace KZ.Shell.Tests.Battle;

/// <summary>The sample's battle content (version 1.0.1's characters and effects) as one bundle opened in the current run.</summary>
public static class BattleContent
{
    public const string Characters = "Assets/HotRes/Battle/Characters/";
    public const string Effects = "Assets/HotRes/Battle/Effects/";

    public static string Folder => Path.Combine(GameAssembly.RepositoryRoot, "content", "update-101");

    public static AssetBundle Open()
    {
        var writer = new AssetBundleWriter();
        foreach (string sub in new[] { Characters, Effects })
        {
            // Directory listings have no guaranteed order; ordinal sorting keeps the bundle's
            // entry order the same on each machine.
            foreach (string file in Directory.GetFiles(Path.Combine(Folder, sub)).Order(StringComparer.Ordinal))
            {
                string name = sub + Path.GetFileName(file);
                writer.Add(name, AssetBundleWriter.KindFromFileName(name), File.ReadAllBytes(file));
            }
        }

        return AssetBundle.Open(writer.ToArray(), "battle");
    }
}
