/*
 * Checks the publish and diff commands by running the content builder in-process against a
 * temporary folder. Container makes repeatable bundle bytes for a version, WriteContent lays them
 * out with a bundles.json, and TwoVersions publishes 1.0.0 and 1.1.0 before leaving 1.2.0's
 * content on disk. The publish tests start from that state, so a test only has to publish 1.2.0 or
 * first damage what 1.1.0 left behind. The diff tests need no published tree and write their own
 * small inputs.
 */
using System.Globalization;
using System.Text;
using KZ.Tools.ContentBuilder;
using QuorinHot;

namespace KZ.Tools.Tests.ContentBuilder;

public sealed class PublishTests
{
    private const int BundleCount = 24;

    /// <summary>
    /// The seed is the bundle number alone, so a bundle has the same base bytes in every version
    /// and differs only where the XOR below touches it. Bundle 1, for example, is changed in
    /// version 1 and back to its base bytes in version 2, while bundle 0 differs between each two
    /// of versions 0, 1 and 2.
    /// </summary>
    private static byte[] Container(int bundle, int version)
    {
        var random = new Random(bundle);
        var data = new byte[20_000 + (bundle * 1500)];
        for (int i = 0; i < data.Length; i++)
        {
            // About a third of the bytes are random and the rest follow a 13-letter cycle, which
            // leaves the data partly compressible.
            data[i] = (byte)(random.Next(3) == 0 ? random.Next(256) : 'a' + ((i + bundle) % 13));
        }

        // Every third bundle changes in each version, in a place of its own.
        if (bundle % 3 == version % 3 || (version > 0 && bundle % 3 == 0))
        {
            for (int i = 0; i < 40; i++)
            {
                // The mask is never zero for versions 0 to 2, so each of the 40 bytes really
                // changes. The furthest index used is 2 * 997 + 23 * 31 + 39 = 2746, well inside
                // the shortest bundle of 20,000 bytes.
                data[(version * 997) + (bundle * 31) + i] ^= (byte)(version + 1);
            }
        }

        return data;
    }

    /// <summary>
    /// Rewrites the same content folder on each call, so a later version replaces the earlier one's
    /// bundles and the returned path stays the same. A version must therefore be published before
    /// the next one is written.
    /// </summary>
    private static string WriteContent(string folder, int version)
    {
        string content = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "package"));
        File.WriteAllText(Path.Combine(content, "package", "ChannelCfg.byte"), "{\"Platform\":\"android\",\"Version\":\"1.0.0\",\"Channel\":\"dev\"}");
        var list = new StringBuilder("{ \"bundles\": [");
        for (int i = 0; i < BundleCount; i++)
        {
            Directory.CreateDirectory(Path.Combine(content, "c"));
            File.WriteAllBytes(Path.Combine(content, "c", $"b{i}.bin"), Container(i, version));
            // Priorities run from 0 to 19 and start again, so bundles 20 to 23 share 0 to 3 with
            // the first four.
            list.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{ \"bundle\": \"set/b{i}\", \"priority\": {i % 20}, \"file\": \"c/b{i}.bin\" }}");
        }

        File.WriteAllText(Path.Combine(content, "bundles.json"), list.Append("] }").ToString());
        return content;
    }

    /// <summary>
    /// For set-up steps and runs whose files are compared afterwards: it drops the output and
    /// yields no exit code. Tests that check a code or an error text go through Invoke.
    /// </summary>
    private static void Run(params string[] args) => Program.Run(args, TextWriter.Null, new Progress(TextWriter.Null, interactive: false));

    private static (int Code, string Errors) Invoke(params string[] args)
    {
        var errors = new StringWriter();
        int code = Program.Invoke(args, TextWriter.Null, errors, new Progress(TextWriter.Null, interactive: false));
        return (code, errors.ToString());
    }

    // Versions 1.0.0 and 1.1.0 published into OUT; the content folder then holds version 1.2.0's bundles.
    private static (string Content, string Output, string Key) TwoVersions(TempFolder folder)
    {
        // The key lies outside the output folder, so a copy of the output does not contain it and
        // each publish has to be given this same path.
        string key = folder.File("keys", "bundle.key");
        string output = folder.File("out");
        string content = WriteContent(folder.Path, 0);
        Run("build", content, output, "--version", "1.0.0", "--key-file", key, "--jobs", "3");
        WriteContent(folder.Path, 1);
        Run("publish", content, output, "--version", "1.1.0", "--key-file", key);
        WriteContent(folder.Path, 2);
        return (content, output, key);
    }

    /// <summary>
    /// File.Copy without an overwrite flag throws when the target exists, so the destination must
    /// not hold the same files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Relative paths in ordinal order make the listings of two trees directly comparable, whatever
    /// order the file system returns.
    /// </summary>
    private static string[] Files(string tree) =>
        [.. Directory.GetFiles(tree, "*", SearchOption.AllDirectories).Select(file => Path.GetRelativePath(tree, file)).Order(StringComparer.Ordinal)];

    private static byte[] Unpack(string file)
    {
        var plain = new MemoryStream();
        using FileStream input = File.OpenRead(file);
        Assert.True(LzmaAlone.Decode(input, plain));
        return plain.ToArray();
    }

    [Fact]
    public void OneWorkerAndManyGiveTheSameTreeWithPatchesFromTwoOlderVersions()
    {
        using var folder = new TempFolder();
        (string content, string output, string key) = TwoVersions(folder);
        string copy = folder.File("copy");
        // The copy is taken before 1.2.0 is published, so both runs below start from identical
        // older versions and differ only in the number of jobs.
        CopyFolder(output, copy);

        Run("publish", content, output, "--version", "1.2.0", "--key-file", key, "--patch-from", "2", "--jobs", "1");
        Run("publish", content, copy, "--version", "1.2.0", "--key-file", key, "--patch-from", "2", "--jobs", "8");

        string one = Path.Combine(output, "versions", "120");
        string many = Path.Combine(copy, "versions", "120");
        string[] files = Files(one);
        Assert.Equal(files, Files(many));
        foreach (string file in files)
        {
            // Compared as one true-or-false value with the path as message, so a failure names the
            // differing file.
            Assert.True(File.ReadAllBytes(Path.Combine(one, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(many, file))), file);
        }

        // Bundle 0 changed in both versions: its 1.0.0 and its 1.1.0 copy each have a patch to 1.2.0.
        SSOManifest list = SSOManifest.ReadFromFile(Path.Combine(one, "content", "manifest_"))!;
        foreach (string version in (string[])["100", "110"])
        {
            // The older manifest is packed text. It supplies the hash of that version's set/b0,
            // which is both the key in the new manifest's patch list and the file name under
            // Patches.
            var older = new FullManifest();
            older.ReadFromString2(Encoding.UTF8.GetString(Unpack(Path.Combine(output, "versions", version, "content", "manifest2"))));
            string oldHash = older.GetHash("set/b0")!;
            Assert.True(list.patches!.ContainsKey(oldHash), version);
            var patched = new MemoryStream();
            // The old bundle is unpacked before the patch is applied, and the result is compared
            // with the unpacked new bundle: patches work on plain bytes, not on the packed files.
            BSDiffPatch.Apply(new MemoryStream(Unpack(Path.Combine(output, "versions", version, "content", "set/b0.tt"))),
                () => File.OpenRead(Path.Combine(one, "content", "Patches", oldHash + ".tt")), patched);
            Assert.Equal(Unpack(Path.Combine(one, "content", "set/b0.tt")), patched.ToArray());
        }
    }

    [Theory]
    [InlineData("missing old bundle", 65)]
    [InlineData("damaged old bundle", 65)]
    [InlineData("damaged old manifest", 65)]
    [InlineData("no older version", 2)]
    public void BadOlderVersionsAreRefusedNamingTheFileAndPublishNothing(string damage, int exitCode)
    {
        using var folder = new TempFolder();
        (string content, string output, string key) = TwoVersions(folder);
        string older = Path.Combine(output, "versions", "110", "content");
        // The path that the error text must contain. When there is no older version at all, that
        // is the versions folder itself.
        string named = damage switch
        {
            "missing old bundle" or "damaged old bundle" => Path.Combine(older, "set/b0.tt"),
            "damaged old manifest" => Path.Combine(older, "manifest2"),
            _ => Path.Combine(output, "versions"),
        };
        if (damage == "missing old bundle")
        {
            File.Delete(named);
        }
        else if (damage == "no older version")
        {
            Directory.Delete(Path.Combine(output, "versions"), recursive: true);
        }
        else
        {
            // Keeps the first 20 bytes and puts 300 zero bytes after them, so the file still
            // exists and begins as before but its body is ruined.
            File.WriteAllBytes(named, [.. File.ReadAllBytes(named).AsSpan(0, 20), .. new byte[300]]);
        }

        (int code, string errors) = Invoke("publish", content, output, "--version", "1.2.0", "--key-file", key, "--jobs", "4");

        Assert.Equal(exitCode, code);
        Assert.Contains(named, errors, StringComparison.Ordinal);
        // A refused publish must not leave even a partly filled folder for the new version.
        Assert.False(Directory.Exists(Path.Combine(output, "versions", "120")));
    }

    [Fact]
    public void DiffRefusesAFileTooLongForItsOffsetsNamingIt()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("new"), [1, 2, 3]);
        // The inner block closes the file before the diff command has to open it.
        using (FileStream huge = File.Create(folder.File("huge")))
        {
            // Sparse: the length is set, no bytes are written.
            huge.SetLength(FileTools.MaxDiffInput + 1);
        }

        (int code, string errors) = Invoke("diff", folder.File("huge"), folder.File("new"), folder.File("patch"));

        Assert.Equal(65, code);
        // One byte over the limit is enough to be refused, and the message gives the exact length.
        Assert.Contains(folder.File("huge") + ": is " + (FileTools.MaxDiffInput + 1) + " bytes long", errors, StringComparison.Ordinal);
        Assert.False(File.Exists(folder.File("patch")));
    }

    [Fact]
    public void DiffThatGivesUpOnOneByteMatchesIsADataErrorNamingTheNewFile()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("old"), [.. Enumerable.Range(0, 256).Select(i => (byte)i)]);
        // The new file reads 0, 0, 2, 0, 4, 0 and so on, while neighbours in the old file always
        // rise by one. No two neighbouring bytes of the new file occur together in the old one, so
        // no match is longer than one byte.
        File.WriteAllBytes(folder.File("new"), [.. Enumerable.Range(0, 256).Select(i => (byte)(i % 2 == 0 ? i : 0))]);

        (int code, string errors) = Invoke("diff", folder.File("old"), folder.File("new"), folder.File("patch"));

        Assert.Equal(65, code);
        // The message starts from the new file and names the old one second.
        Assert.Contains(folder.File("new") + ": no patch from " + folder.File("old"), errors, StringComparison.Ordinal);
        Assert.False(File.Exists(folder.File("patch")));
    }
}
