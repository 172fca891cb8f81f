/*
 * Publishes one more version of the sample into an existing published folder, enlarged by a bundle
 * of random bytes. It copies the sample content beside that folder, adds the noise asset and its
 * bundle entry to the copy, and runs the content build on it. Version 100 must already be
 * published with its code signature, because the last step copies that signature into version 101.
 */
using KZ.Tools.ContentBuilder;
using KZ.Tools.DevServer.Sample;

namespace KZ.EndToEnd.Tests;

/// <summary>Version 1.0.1 of the sample with one more required bundle of poorly compressible data, for the mobile-data question.</summary>
internal static class LargeUpdate
{
    public const string Bundle = "battle/large";

    public static void Publish(string published, int megabytes)
    {
        string content = Path.Combine(published, "..", "large-content");
        SampleSite.Copy(SampleBuild.DefaultContentFolder, content);
        Directory.Delete(Path.Combine(content, SampleBuild.UpdateOverlay), recursive: true);
        // The shift turns megabytes into bytes, so 3 becomes 3,145,728. The fixed seed below gives
        // the same noise on repeated runs.
        var noise = new byte[megabytes << 20];
        new Random(8).NextBytes(noise);
        string asset = "Assets/HotRes/Battle/Large/noise.bytes";
        Directory.CreateDirectory(Path.Combine(content, "Assets/HotRes/Battle/Large"));
        File.WriteAllBytes(Path.Combine(content, asset), noise);
        string list = Path.Combine(content, "bundles.json");
        string text = File.ReadAllText(list);
        // The new entry goes in before the last bracket, and its leading comma needs an entry
        // already in the list.
        int end = text.LastIndexOf(']');
        File.WriteAllText(list, text[..end] + $", {{ \"bundle\": \"{Bundle}\", \"priority\": 3, \"assets\": [\"{asset}\"] }}\n" + text[end..]);
        string key = Path.Combine(SampleSite.Folder, "keys", "bundle.key");
        ContentBuild.Publish(new BuildOptions(content, published, SampleBuild.UpdateVersion, key, SampleBuild.DefaultCodeFolder, 0), new Progress(TextWriter.Null, false));
        string signature = QuorinHot.PathHelper.CodeFileName + QRFramework.CodeSignature.SignatureSuffix;
        File.Copy(Path.Combine(published, "versions", "100", "code", signature), Path.Combine(published, "versions", "101", "code", signature));
    }
}
