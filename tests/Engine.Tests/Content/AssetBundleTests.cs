/*
 * Exercises the asset bundle container from writing to unloading. SampleBundle builds one small
 * bundle with AssetBundleWriter, and most tests open it through AssetBundle.Open, then load assets
 * by name and compare them with what was written. The damage tests change or cut those bytes first
 * and expect a BundleFormatException, either from Open or from a later Load. Open bundles are
 * listed in the static AssetBundle.Loaded, so every test ends with Dispose clearing that shared
 * state.
 */
using System.Text;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Content;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// fixture and its own Dispose.
    /// </summary>
    private readonly WorldFixture fixture = new();

    public void Dispose()
    {
        // Most tests leave their bundle open, and the list of loaded bundles is static, so without
        // this call they would still be there for the next test.
        AssetBundle.UnloadAll();
        fixture.Dispose();
    }

    [Fact]
    public void Round_trip_keeps_names_in_order_kinds_and_bytes()
    {
        byte[] bytes = SampleBundle();
        AssetBundle bundle = AssetBundle.Open(bytes, "ui");

        // The expected order is the order of the Add calls in SampleBundle, which is not
        // alphabetical, so a sorted table would fail here.
        Assert.Equal(["ui/logo.png", "ui/hello.txt", "ui/raw.bytes", "ui/icons.atlas", "ui/Dialog.prefab", "scenes/Hall.scene", "sfx/click.mp3"], bundle.GetAllAssetNames());
        Assert.Equal(AssetKind.Texture, bundle.GetKind("ui/logo.png"));
        Assert.Equal("你好, bundle", bundle.Load<TextAsset>("ui/hello.txt")!.Text);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, bundle.Load<byte[]>("ui/raw.bytes"));
        Texture2D logo = bundle.Load<Texture2D>("ui/logo.png")!;
        Assert.Equal((3, 2), (logo.Width, logo.Height));
        Assert.Equal(new Color32(10, 20, 30, 255), logo.GetPixel(2, 1));
        // Loading the same name again must give the same object, and a sprite made from a texture
        // asset must share that texture instead of decoding a second one.
        Assert.Same(logo, bundle.Load<Texture2D>("ui/logo.png"));
        Assert.Same(logo, bundle.Load<Sprite>("ui/logo.png")!.Texture);
        Assert.Equal("click.mp3", Path.GetFileName(bundle.Load<AudioClip>("sfx/click.mp3")!.Name));
        Assert.Null(bundle.Load<Texture2D>("ui/missing.png"));
    }

    [Fact]
    public void Writing_the_same_assets_twice_gives_the_same_bytes()
    {
        Assert.Equal(SampleBundle(), SampleBundle());
    }

    [Fact]
    public void Load_all_of_a_type_includes_the_sprites_of_atlases_in_bundle_order()
    {
        AssetBundle bundle = AssetBundle.Open(SampleBundle(), "ui");

        List<Sprite> sprites = bundle.LoadAll<Sprite>();
        // The texture gives one sprite under its asset name and the atlas gives one for each
        // entry, under the entry's own name. The logo was added before the atlas, so its sprite
        // comes first.
        Assert.Equal(["ui/logo.png", "left", "right"], sprites.ConvertAll(s => s.Name));
        Assert.Single(bundle.LoadAll<TemplateDocument>());
        // An asset of any kind can be read as raw bytes, so the count equals the seven assets in
        // the bundle.
        Assert.Equal(7, bundle.LoadAll<byte[]>().Count);
    }

    [Fact]
    public void Unloading_keeps_loaded_assets_and_refuses_further_loads()
    {
        AssetBundle bundle = AssetBundle.Open(SampleBundle(), "ui");
        Texture2D logo = bundle.Load<Texture2D>("ui/logo.png")!;
        // Checked before unloading, so that the later DoesNotContain proves that Unload removed
        // the bundle.
        Assert.Contains(bundle, AssetBundle.Loaded);

        bundle.Unload();

        Assert.Equal(3, logo.Width);
        Assert.Equal(new Color32(10, 20, 30, 255), logo.GetPixel(2, 1));
        Assert.DoesNotContain(bundle, AssetBundle.Loaded);
        Assert.Throws<InvalidOperationException>(() => bundle.Load<Texture2D>("ui/logo.png"));
    }

    [Fact]
    public void An_asset_asked_for_as_another_type_is_refused_with_both_names()
    {
        AssetBundle bundle = AssetBundle.Open(SampleBundle(), "ui");

        // A name that exists but holds another kind throws, whereas an unknown name gives null, as
        // the round trip test shows.
        var error = Assert.Throws<InvalidOperationException>(() => bundle.Load<Material>("ui/logo.png"));
        Assert.Contains("ui/logo.png", error.Message);
        Assert.Contains("Material", error.Message);
    }

    [Fact]
    public void A_scene_asset_is_found_by_the_scene_name()
    {
        AssetBundle bundle = AssetBundle.Open(SampleBundle(), "ui");

        Assert.Equal("scenes/Hall.scene", bundle.FindScene("Hall"));
        // Dialog exists in the bundle, but as a prefab, so the search must look at the kind and
        // not just at the file name.
        Assert.Null(bundle.FindScene("Dialog"));
    }

    /// <summary>
    /// Each entry pairs a label with a function that damages a fresh sample. The labels and offsets
    /// show the header: the mark at 0, the version at 4, the asset count at 8 and the table size at
    /// 12. Cutting at 10 therefore ends inside the header. One byte too few and one too many are
    /// both refused, so the length must match exactly. The XOR with 0x40 guarantees that byte 30
    /// really changes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "header cut", b => b[..10] },
        { "table cut", b => b[..40] },
        { "last byte cut", b => b[..^1] },
        { "one byte added", b => [.. b, 0] },
        { "wrong mark", b => Patch(b, 0, (byte)'X') },
        { "unknown version", b => Patch(b, 4, 9) },
        { "count larger than the table", b => Patch(b, 8, 0xFF, 0xFF, 0xFF, 0x7F) },
        { "table byte flipped", b => Patch(b, 30, (byte)(b[30] ^ 0x40)) },
        { "table size beyond the file", b => Patch(b, 12, 0xFF, 0xFF, 0xFF, 0xFF) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_container_is_refused_with_a_clear_error(string what, Func<byte[], byte[]> damage)
    {
        byte[] bytes = damage(SampleBundle());

        var error = Assert.Throws<BundleFormatException>(() => AssetBundle.Open(bytes, "broken"));
        Assert.StartsWith("Bundle 'broken': ", error.Message);
        // The label is passed as the assertion message, so a failure tells which kind of damage
        // had no reason text.
        Assert.False(string.IsNullOrWhiteSpace(error.Reason), what);
    }

    [Fact]
    public void A_damaged_asset_is_reported_when_it_is_loaded()
    {
        byte[] bytes = SampleBundle();
        // The third byte from the end belongs to the audio clip, which SampleBundle adds last.
        // Open still succeeds and the text asset still loads, so content is checked per asset at
        // load time, while damage to the table is caught by Open.
        bytes[^3] ^= 0x55;
        AssetBundle bundle = AssetBundle.Open(bytes, "ui");

        var error = Assert.Throws<BundleFormatException>(() => bundle.Load<AudioClip>("sfx/click.mp3"));
        Assert.Contains("sfx/click.mp3", error.Message);
        Assert.NotNull(bundle.Load<TextAsset>("ui/hello.txt"));
    }

    [Fact]
    public void Random_damage_gives_only_format_errors()
    {
        byte[] good = SampleBundle();
        // The fixed seed makes all 3000 rounds repeatable, so a failing round can be replayed.
        var random = new Random(1234);
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes = (byte[])good.Clone();
            int flips = random.Next(1, 4);
            for (int f = 0; f < flips; f++)
            {
                // The new value can equal the old one, so a round may leave the bundle intact.
                // That is fine, because a clean load and a format error both pass.
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            if (random.Next(4) == 0)
            {
                // The new length runs from 0 to one less than the full length, so empty input is
                // possible.
                bytes = bytes[..random.Next(bytes.Length)];
            }

            try
            {
                AssetBundle bundle = AssetBundle.Open(bytes, "fuzz");
                foreach (string name in bundle.GetAllAssetNames())
                {
                    // Asking for object accepts whatever kind the asset has, so the decoder for
                    // that kind runs on the damaged bytes. Any exception other than
                    // BundleFormatException escapes the catch and fails the test.
                    bundle.Load<object>(name);
                }

                bundle.Unload();
            }
            catch (BundleFormatException)
            {
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("dup")]
    public void The_writer_refuses_bad_names(string name)
    {
        var writer = new AssetBundleWriter();
        // Makes the name "dup" taken, so that the second case fails as a duplicate while the first
        // fails for being empty. ThrowsAny also accepts types derived from ArgumentException.
        writer.Add("dup", AssetKind.Bytes, [1]);

        Assert.ThrowsAny<ArgumentException>(() => writer.Add(name, AssetKind.Bytes, [2]));
    }

    /// <summary>
    /// The kind follows from the extension alone, whatever the folder, and the ".MP3" case shows
    /// that letter case is ignored.
    /// </summary>
    [Theory]
    [InlineData("ui/a.png", AssetKind.Texture)]
    [InlineData("Main.prefab", AssetKind.Template)]
    [InlineData("scenes/Hall.scene", AssetKind.Scene)]
    [InlineData("SystemAE_Btn_02.MP3", AssetKind.AudioClip)]
    [InlineData("Mobile/Diffuse.glsl", AssetKind.Shader)]
    [InlineData("glow.mat", AssetKind.Material)]
    [InlineData("icons.atlas", AssetKind.SpriteAtlas)]
    [InlineData("cjk.otf", AssetKind.Font)]
    [InlineData("table.json", AssetKind.Text)]
    [InlineData("config.bytes", AssetKind.Bytes)]
    public void File_names_suggest_their_kind(string name, AssetKind kind) =>
        Assert.Equal(kind, AssetBundleWriter.KindFromFileName(name));

    /// <summary>
    /// Returns a new array on each call, which the damage tests rely on because they change it in
    /// place. The names, their order and the contents are repeated in the assertions above, so a
    /// change here must be made there too.
    /// </summary>
    internal static byte[] SampleBundle()
    {
        var logo = new Texture2D(3, 2);
        // A single coloured pixel in the corner of a 3x2 image shows up swapped axes or a flipped
        // image, since the assertion reads exactly (2, 1).
        logo.SetPixel(2, 1, new Color32(10, 20, 30, 255));
        var writer = new AssetBundleWriter();
        writer.Add("ui/logo.png", AssetKind.Texture, Png.Encode(logo));
        writer.AddText("ui/hello.txt", AssetKind.Text, "你好, bundle");
        writer.Add("ui/raw.bytes", AssetKind.Bytes, [1, 2, 3, 250]);
        // The atlas names its texture by the asset name used in this same bundle, so renaming the
        // logo breaks the atlas as well.
        writer.AddText("ui/icons.atlas", AssetKind.SpriteAtlas, """
            {"texture": "ui/logo.png", "sprites": [{"name": "left", "rect": [0, 0, 1, 2]}, {"name": "right", "rect": [1, 0, 2, 2]}]}
            """);
        writer.AddText("ui/Dialog.prefab", AssetKind.Template, """{"objects": [{"name": "Dialog"}]}""");
        writer.AddText("scenes/Hall.scene", AssetKind.Scene, """{"objects": [{"name": "HallRoot"}]}""");
        // These bytes are no playable sound, so loading the clip must work without decoding it.
        writer.Add("sfx/click.mp3", AssetKind.AudioClip, Encoding.ASCII.GetBytes("ID3-not-really-an-mp3"));
        return writer.ToArray();
    }

    /// <summary>
    /// Overwrites bytes in the given array and returns that same array, which lets the damage table
    /// use it as an expression. CopyTo throws if the values would run past the end.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, params byte[] values)
    {
        values.CopyTo(bytes, at);
        return bytes;
    }
}
