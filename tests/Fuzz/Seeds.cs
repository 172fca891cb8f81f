/*
 * Builds the starting corpus that mutation works from, one method for each target in
 * FuzzTargets.All, which holds these methods as delegates. The seeds command calls them and names
 * files by list position, so reordering a list renames its files. Text formats are literals or the
 * output of a record's own writer, while binary ones go through the packer, differ, bundle writer
 * or frame builder. Patch and socket seeds depend on FuzzTargets.PatchBase and
 * FuzzTargets.SessionKey, the same values the targets read with, so both sides must keep sharing
 * them.
 */
using System.Text;
using KZ.Engine.Content;
using QRFramework;
using QuorinHot;
using QuorinHot.Editor.BSDiff;

namespace KZ.Fuzz;

/// <summary>
/// Well-formed inputs for each target, made by our own writers where there is one, so a seed is exactly what a
/// server or the content builder sends; bench/fuzz adds the package's and the fixtures' files to them.
/// </summary>
public static class Seeds
{
    private const string Hash = "0f3c5e8a9b1d2c4e6f708192a3b4c5d6";

    /// <summary>
    /// TestPort appears once as a number and once as a string, and VmsUrl is empty where SkipVms is
    /// true, so mutations start from both shapes.
    /// </summary>
    public static IReadOnlyList<byte[]> ChannelConfig() =>
    [
        Utf8("""{"Platform": "android", "Version": "1.0.0", "Language": "zh-CN", "VmsUrl": "http://127.0.0.1:22001", "Channel": "dev", "SkipVms": false, "TestHost": "127.0.0.1", "TestPort": 23333}"""),
        Utf8("""{"Platform": "android", "Version": "1.2.3", "Language": "en", "VmsUrl": "", "Channel": "qa", "SkipVms": true, "TestHost": "10.0.0.2", "TestPort": "7000"}"""),
    ];

    public static IReadOnlyList<byte[]> VersionRecord()
    {
        var record = new BaseVersionMod
        {
            ClientVersion = "1.0.1",
            ApkVersion = "1.0.0",
            Platform = "android",
            Channel = "dev",
            Language = "zh-CN",
            VmsUrl = "http://127.0.0.1:22001",
        };
        // The second record has nothing set, which seeds the form the writer gives to default
        // values.
        return [Utf8(record.ToJson()), Utf8(new BaseVersionMod().ToJson())];
    }

    public static IReadOnlyList<byte[]> VersionAnswer() =>
    [
        Utf8("""{"abUrl": "http://127.0.0.1:6688/101", "dllUrl": "http://127.0.0.1:6689/101", "forceUpdate": false, "needUpdate": true, "targetVersion": 101, "active": true, "gateUrl": "127.0.0.1:23333"}"""),
        Utf8("""{"needUpdate": false, "active": false}"""),
    ];

    /// <summary>
    /// Every line has eight fields split by '=', and an empty field keeps its separator. The first
    /// line gives a folder, short names and a suffix (".png"); the other two leave folder and
    /// suffix empty and spell out the whole asset path.
    /// </summary>
    public static IReadOnlyList<byte[]> FullManifest() =>
    [
        Utf8($"ui/hall.ab=Assets/HotRes/UI/Hall/=1=bg.png,title.png=ui/common.ab=2048=.png={Hash}\n"
            + $"ui/common.ab==0=Assets/HotRes/UI/Common/button.png==512=={Hash}\n"
            + $"sounds/battle.ab==100=Assets/HotRes/Sounds/Battle_Hit.mp3=ui/common.ab,ui/hall.ab=70000=={Hash}\n"),
    ];

    /// <summary>
    /// Entries end with '=' and hold four comma-separated values; the "P:" entry holds four values
    /// split by '|' instead. The second seed has no such entry, so lists with and without patches
    /// are both covered.
    /// </summary>
    public static IReadOnlyList<byte[]> ContentManifest() =>
    [
        Utf8($"ui/hall.ab,1,2048,{Hash}=ui/common.ab,0,512,{Hash}=sounds/battle.ab,100,70000,{Hash}=P:{Hash}|311|{Hash[..16]}|92="),
        Utf8($"scenes/hallscene.ab,9,123456,{Hash}="),
    ];

    public static IReadOnlyList<byte[]> PackedFile()
    {
        var seeds = new List<byte[]>();
        // Three sizes of plain data: 920 bytes of repeated text, the 4096-byte patch base, and
        // nothing at all.
        foreach (byte[] plain in new[] { Utf8(string.Concat(Enumerable.Repeat("the hall's bundle text ", 40))), FuzzTargets.PatchBase, [] })
        {
            var packed = new MemoryStream();
            LzmaAlone.Encode(new MemoryStream(plain), plain.Length, packed);
            seeds.Add(packed.ToArray());
        }

        return seeds;
    }

    public static IReadOnlyList<byte[]> Patch()
    {
        // Cloned because PatchBase is one shared array: changing it in place would alter the old
        // file that the patch target applies every input to.
        byte[] changed = (byte[])FuzzTargets.PatchBase.Clone();
        for (int i = 100; i < 180; i++)
        {
            changed[i] ^= 0x5a;
        }

        // Inserts 28 bytes after offset 2000, giving 4124 bytes in which the whole tail is
        // shifted.
        byte[] longer = [.. FuzzTargets.PatchBase.AsSpan(0, 2000), .. Utf8("inserted bytes in the middle"), .. FuzzTargets.PatchBase.AsSpan(2000)];
        var seeds = new List<byte[]>();
        // The last target equals the old file, which seeds a patch between identical contents.
        foreach (byte[] target in new[] { changed, longer, FuzzTargets.PatchBase })
        {
            var patch = new MemoryStream();
            BSDiffer.Create(FuzzTargets.PatchBase, target, patch);
            seeds.Add(patch.ToArray());
        }

        return seeds;
    }

    public static IReadOnlyList<byte[]> Bundle()
    {
        var writer = new AssetBundleWriter();
        writer.AddText("Assets/HotRes/readme.txt", AssetKind.Text, "hall");
        writer.AddText("Assets/HotRes/Main.prefab", AssetKind.Template, Template);
        writer.AddText("Assets/HotRes/Scenes/HallScene.scene", AssetKind.Scene, Scene);
        writer.AddText("Assets/HotRes/plain.mat", AssetKind.Material, """{"shader": "Mobile/Diffuse"}""");
        // The first seed is a whole container. The others start with a kind byte, which the target
        // reduces modulo 10 before packing the rest as a single asset, so a kind survives only
        // while its value is below ten.
        return
        [
            writer.ToArray(),
            [(byte)AssetKind.Template, .. Utf8(Template)],
            [(byte)AssetKind.Scene, .. Utf8(Scene)],
            [(byte)AssetKind.Material, .. Utf8("""{"shader": "Mobile/Diffuse"}""")],
            [(byte)AssetKind.Shader, .. Utf8(Shader)],
            [(byte)AssetKind.Texture, .. Png.Encode(new Texture2D(4, 3))],
        ];
    }

    public static IReadOnlyList<byte[]> SceneDocument() => [Utf8(Scene)];

    public static IReadOnlyList<byte[]> TemplateDocument() => [Utf8(Template)];

    public static IReadOnlyList<byte[]> SocketFrames()
    {
        var info = new SocketInfo { AesKey = FuzzTargets.SessionKey };
        var response = new ByteBuffer();
        response.WriteByte(ProtocolConst.DataType_Response);
        response.WriteInt(7);
        response.WriteLong(1_766_000_000_000);
        response.WriteInt(0);
        // The body length must match the bytes that follow, here 5 for "hello"; the target refuses
        // a length beyond what remains.
        response.WriteInt(5);
        response.WriteBytes(Utf8("hello"));
        var notify = new ByteBuffer();
        notify.WriteByte(ProtocolConst.DataType_Notify);
        notify.WriteInt(3001);
        notify.WriteInt(2);
        notify.WriteBytes(Utf8("hi"));
        byte[] error = SocketHelper.GenFinalMsgData(ProtocolConst.ErrorMsg, [0, 0, 1, 0x91]);
        byte[] heartbeat = SocketHelper.GenFinalMsgData(ProtocolConst.HEARTBEAT, null);
        byte[] data = SocketHelper.GenDataFrame(info, response.ToBytes());
        byte[] push = SocketHelper.GenDataFrame(info, notify.ToBytes());
        // The leading byte is no part of a frame: the target reads in chunks of 1 + byte % 64, so
        // 3, 63 and 0 give reads of 4, 64 and 1 bytes.
        return
        [
            [3, .. data, .. heartbeat, .. push],
            [63, .. error, .. push, .. data],
            [0, .. heartbeat],
        ];
    }

    public static IReadOnlyList<byte[]> SdkCallback() =>
    [
        Utf8("""{"success": "1", "accountID": "10001", "platformName": "desktop", "accessToken": "t0k", "channelUID": "c-1", "accountName": "tester", "type": "login"}"""),
        Utf8("""{"success": "0", "errCode": "-3", "errMsg": "cancelled", "type": "logout"}"""),
    ];

    public static IReadOnlyList<byte[]> TweenJson()
    {
        var animation = new KZJSONAnimation { AnimationName = "Open", NextAnimationName = "Idle" };
        var item = new KZJSONAnimItem { Name = "Panel" };
        item.ItemDataList.Add(new KZJSONAnimItemData { AnimType = 0, BeginFrame = 0, EndFrame = 10, BeginV = "(0, -40)", EndV = "(0, 0)" });
        // Sets a colour start and no end value, unlike the item before it, and its frames 5 to 20
        // overlap that item's 0 to 10.
        item.ItemDataList.Add(new KZJSONAnimItemData { AnimType = 3, BeginFrame = 5, EndFrame = 20, BeginC = "RGBA(1.000, 1.000, 1.000, 0.000)" });
        animation.AnimItemList.Add(item);
        return [Utf8(KZAnimJson.Write(animation))];
    }

    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the '#' lines start at column
    /// zero.
    /// </summary>
    private const string Shader = """
        #name Fuzz/Flat
        #shader vertex
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #shader fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The label's two Chinese characters take three bytes each in UTF-8, so a mutation can cut one
    /// apart.
    /// </summary>
    private const string Template = """
        {"objects": [{"name": "Panel", "id": "root", "components": [
          {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
          {"type": "Label", "fields": {"text": "大厅", "fontSize": 24}}
        ], "children": [{"name": "Child", "components": [{"type": "RectTransform"}]}]}]}
        """;

    /// <summary>
    /// The "Initial" component comes from the shell's assembly, which FuzzTargets registers in its
    /// static set-up.
    /// </summary>
    private const string Scene = """
        {"objects": [
          {"name": "InitCanvas", "layer": 5, "components": [
            {"type": "RectTransform"},
            {"type": "Canvas", "fields": {"sortOrder": 10, "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5}}
          ]},
          {"name": "Initial", "components": [{"type": "Initial", "fields": {"UpdateScene": "UpdateScene"}}]}
        ]}
        """;

    /// <summary>
    /// GetBytes adds no byte order mark, so a text seed begins with its own first character.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
