using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using QRFramework;
using QuorinHot;

namespace KZ.Fuzz;

/// <summary>
/// Every parser the client runs on bytes from a server, a download, the package or the publisher SDK. Each
/// target catches exactly the refusals its callers expect (the exceptions their catch clauses name, or none
/// where the parser answers with a value); where a parser has a writer, what it read must also write and read
/// back, since the client stores what it parsed and reads it on the next start.
/// </summary>
public static class FuzzTargets
{
    /// <summary>What a decoder may write for one input; far above every seed, far below what the machine has.</summary>
    public const long OutputBound = 64L * 1024 * 1024;

    /// <summary>The fixed session key of the socket target, so its seeds' envelopes open.</summary>
    internal static readonly byte[] SessionKey = [.. Enumerable.Range(1, 16).Select(i => (byte)(i * 7))];

    /// <summary>The old file every patch input is applied to.</summary>
    internal static readonly byte[] PatchBase = MakePatchBase();

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Documents name the shell's components, as the package's and the bundles' documents do.</summary>
    private static readonly bool ShellComponentsKnown = RegisterShellComponents();

    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("channel-config", ChannelConfig, Seeds.ChannelConfig),
        new("version-record", VersionRecord, Seeds.VersionRecord),
        new("version-answer", VersionAnswer, Seeds.VersionAnswer),
        new("full-manifest", FullManifestText, Seeds.FullManifest),
        new("content-manifest", ContentManifestText, Seeds.ContentManifest),
        new("packed-file", PackedFile, Seeds.PackedFile),
        new("patch", Patch, Seeds.Patch),
        new("bundle", Bundle, Seeds.Bundle),
        new("scene-document", SceneDocumentText, Seeds.SceneDocument),
        new("template-document", TemplateDocumentText, Seeds.TemplateDocument),
        new("socket-frames", SocketFrames, Seeds.SocketFrames),
        new("sdk-callback", SdkCallback, Seeds.SdkCallback),
        new("tween-json", TweenJson, Seeds.TweenJson),
    ];

    /// <summary>True once the shell's component types are known to documents (they are before any target runs).</summary>
    public static bool Ready => ShellComponentsKnown;

    public static FuzzTarget Find(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"No fuzz target is named \"{name}\".", nameof(name));

    internal static string Text(byte[] input) => Utf8.GetString(input);

    /// <summary>The package's channel configuration, as the boot reads it on a first install.</summary>
    private static bool ChannelConfig(byte[] input)
    {
        try
        {
            return Initial.ReadChannelConfig(Text(input), isCheck: false);
        }
        catch (FormatException)
        {
            // A key that is missing or of the wrong kind ends the boot routine with this exception, by design.
            return false;
        }
    }

    /// <summary>The stored version record: unreadable text gives no record; a record read writes and reads back.</summary>
    private static bool VersionRecord(byte[] input)
    {
        BaseVersionMod? record = BaseVersionMod.Parse(Text(input));
        if (record is null)
        {
            return false;
        }

        string stored = record.ToJson();
        _ = BaseVersionMod.Parse(stored) ?? throw new InvalidOperationException("A version record that was read does not read back from its stored form: " + stored);
        _ = record.GetApkVersionInt();
        return true;
    }

    private static bool VersionAnswer(byte[] input)
    {
        BaseVmsMod? answer = BaseVmsMod.Parse(Text(input));
        if (answer is null)
        {
            return false;
        }

        _ = answer.Manifest_Url + answer.DllFix_Url;
        return true;
    }

    /// <summary>The full manifest as the update flow reads a download of it; what it read is what the store writes.</summary>
    private static bool FullManifestText(byte[] input)
    {
        FullManifest manifest;
        try
        {
            manifest = FullManifest.ReadFromStream(new StringReader(Text(input)));
        }
        catch (Exception error) when (error is FormatException or ArgumentException)
        {
            return false;
        }

        var written = new StringWriter();
        manifest.WriteTo(written);
        FullManifest again = FullManifest.ReadFromStream(new StringReader(written.ToString()));
        if (again.Count != manifest.Count)
        {
            throw new InvalidOperationException($"A full manifest of {manifest.Count} entries reads back as {again.Count}.");
        }

        foreach (AB ab in manifest.GetABs())
        {
            _ = manifest.GetABIndexer(ab.bundle);
        }

        return true;
    }

    /// <summary>The content server's list of bundles and patches.</summary>
    private static bool ContentManifestText(byte[] input)
    {
        SSOManifest? list = SSOManifest.ReadFromString(Text(input));
        if (list is null)
        {
            return false;
        }

        foreach (SSOManifest.Item item in list.bundleHashMap.Values)
        {
            _ = list.GetPatch(item.hash ?? "");
        }

        if (list.patches is not null)
        {
            Dictionary<string, uint> again = SSOManifest.ParsePatches(SSOManifest.PatchesToString(list.patches));
            if (again.Count != list.patches.Count)
            {
                throw new InvalidOperationException($"A patch table of {list.patches.Count} entries reads back as {again.Count}.");
            }
        }

        return true;
    }

    private static bool PackedFile(byte[] input)
    {
        try
        {
            return LzmaAlone.Decode(new MemoryStream(input, writable: false), new BoundedOutputStream(OutputBound));
        }
        catch (Exception error) when (error is InvalidDataException or OutputLimitException)
        {
            return false;
        }
    }

    private static bool Patch(byte[] input)
    {
        try
        {
            BSDiffPatch.Apply(new MemoryStream(PatchBase, writable: false), () => new MemoryStream(input, writable: false), new BoundedOutputStream(OutputBound));
            return true;
        }
        catch (Exception error) when (error is InvalidDataException or EndOfStreamException or OutputLimitException)
        {
            return false;
        }
    }

    /// <summary>
    /// A container as stored, or (when the input does not start with the container's magic) one asset of the
    /// kind named by the first byte, packed by our writer so its CRC holds and the asset's own reader is reached.
    /// Every asset is loaded, as a scene's or a template's dependencies are.
    /// </summary>
    private static bool Bundle(byte[] input)
    {
        byte[] container = input;
        if (!input.AsSpan().StartsWith("KZAB"u8))
        {
            if (input.Length == 0)
            {
                return false;
            }

            var writer = new AssetBundleWriter();
            AssetKind kind = (AssetKind)(input[0] % 10);
            writer.Add(NameFor(kind), kind, input.AsSpan(1));
            container = writer.ToArray();
        }

        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.Open(container, "fuzz");
        }
        catch (Exception error) when (error is BundleFormatException or InvalidDataException)
        {
            return false;
        }

        bool allRead = true;
        try
        {
            foreach (string name in bundle.GetAllAssetNames())
            {
                try
                {
                    _ = bundle.Load(name, typeof(object));
                }
                catch (Exception error) when (error is BundleFormatException or InvalidDataException)
                {
                    allRead = false;
                }
            }
        }
        finally
        {
            bundle.Unload();
        }

        return allRead;
    }

    private static bool SceneDocumentText(byte[] input)
    {
        try
        {
            SceneDocument.Parse("fuzz", Text(input)).Validate();
            return true;
        }
        catch (Exception error) when (error is DocumentException or FormatException or JsonException)
        {
            return false;
        }
    }

    private static bool TemplateDocumentText(byte[] input)
    {
        try
        {
            TemplateDocument.Parse("fuzz", Text(input)).Validate();
            return true;
        }
        catch (Exception error) when (error is DocumentException or FormatException or JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The game server's byte stream: cut into frames (the first input byte sets the size of each read, so
    /// frames split across reads), each server hello, error and data frame read as the network manager reads
    /// them, with the exceptions it treats as a malformed frame.
    /// </summary>
    private static bool SocketFrames(byte[] input)
    {
        if (input.Length == 0)
        {
            return false;
        }

        var info = new SocketInfo { AesKey = SessionKey };
        bool allRead = true;
        var accumulator = new FrameAccumulator(1024 * 1024, (type, body) => allRead &= ReadFrame(info, type, body));
        int chunk = 1 + (input[0] % 64);
        for (int at = 1; at < input.Length; at += chunk)
        {
            if (accumulator.Append(input.AsSpan(at, Math.Min(chunk, input.Length - at))) is not null)
            {
                return false;
            }
        }

        return allRead && accumulator.Buffered == 0;
    }

    private static bool ReadFrame(SocketInfo info, int type, byte[] body)
    {
        try
        {
            switch (type)
            {
                case ProtocolConst.ErrorMsg:
                    _ = new ByteBuffer(body).ReadInt();
                    break;
                case ProtocolConst.DataMsg:
                    ByteBuffer? plain = SocketHelper.HandlerDataMsg(info, new ByteBuffer(body));
                    if (plain is null)
                    {
                        return false;
                    }

                    byte kind = plain.ReadByte();
                    if (kind == ProtocolConst.DataType_Response)
                    {
                        _ = plain.ReadInt();
                        _ = plain.ReadLong();
                        _ = plain.ReadInt();
                    }
                    else if (kind == ProtocolConst.DataType_Notify)
                    {
                        _ = plain.ReadInt();
                    }
                    else
                    {
                        return false;
                    }

                    int length = plain.ReadInt();
                    if (length < 0 || length > plain.Remaining)
                    {
                        return false;
                    }

                    _ = plain.ReadSpan(length);
                    break;
            }

            return true;
        }
        catch (Exception error) when (error is EndOfStreamException or InvalidDataException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The publisher SDK's login and logout callbacks: every text gives a record or a reason, never an exception.</summary>
    private static bool SdkCallback(byte[] input)
    {
        string text = Text(input);
        LoginUserInfo? login = LoginUserInfo.FromJson(text, out string loginError);
        LogoutInfo? logout = LogoutInfo.FromJson(text, out string logoutError);
        if ((login is null && loginError.Length == 0) || (logout is null && logoutError.Length == 0))
        {
            throw new InvalidOperationException("A callback text was refused without a reason.");
        }

        _ = login?.ToString();
        return login is not null;
    }

    /// <summary>A saved tween animation: what reads must write and read back.</summary>
    private static bool TweenJson(byte[] input)
    {
        KZJSONAnimation animation;
        try
        {
            animation = KZAnimJson.Read(Text(input));
        }
        catch (FormatException)
        {
            return false;
        }

        string written = KZAnimJson.Write(animation);
        try
        {
            _ = KZAnimJson.Read(written);
        }
        catch (FormatException error)
        {
            throw new InvalidOperationException("A tween animation that was read does not read back from what it writes: " + error.Message + " in " + written, error);
        }

        return true;
    }

    private static bool RegisterShellComponents()
    {
        ComponentTypes.Register(typeof(Initial).Assembly);
        return true;
    }

    private static string NameFor(AssetKind kind) => kind switch
    {
        AssetKind.Texture => "a.png",
        AssetKind.Template => "a.prefab",
        AssetKind.Scene => "scenes/a.scene",
        AssetKind.AudioClip => "a.ogg",
        AssetKind.Shader => "a.glsl",
        AssetKind.Material => "a.mat",
        AssetKind.SpriteAtlas => "a.atlas",
        AssetKind.Font => "a.ttf",
        AssetKind.Text => "a.txt",
        _ => "a.bytes",
    };

    private static byte[] MakePatchBase()
    {
        byte[] data = new byte[4096];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = (byte)((i * 31) ^ (i >> 5));
        }

        return data;
    }
}
