/*
 * Shows two dialogs in a real window over a plain backdrop, saves a screenshot of each, then
 * checks the decoded pictures pixel by pixel. The test copies the built-in resources into a
 * temporary package, builds the scene once the player exists, and replaces the first dialog with
 * the second between two runs of the same player. Checks use top-left coordinates, which At flips
 * for the texture: y 40 is row 679 of 720. Flat areas are compared at single points, while text is
 * checked by counting pixels near its colour in a rectangle.
 */
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The package's own dialog templates drawn in the window at 1280×720: the update tip with its red warning and
/// two buttons, and a two-button message box with a count-down. The screenshots are kept under
/// artifacts/screenshots/ of the repository for people to look at.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class DialogWindowTests : IDisposable
{
    /// <summary>
    /// Must stay above Dimmed: static fields are initialised in textual order, and Dimmed reads
    /// this one. Under the mask 95/255 of it remains, so (74, 122, 156) becomes about (28, 45, 58).
    /// </summary>
    private static readonly Color Backdrop = new(0x4a / 255f, 0x7a / 255f, 0x9c / 255f);
    private static readonly Color PanelBody = new(0x22 / 255f, 0x30 / 255f, 0x56 / 255f);
    private static readonly Color WarningRed = new(1f, 0x42 / 255f, 0x42 / 255f);
    private static readonly Color BodyText = new(0xf3 / 255f, 0xea / 255f, 0xd8 / 255f);
    private static readonly Color TitleText = new(0xff / 255f, 0xe7 / 255f, 0xa8 / 255f);
    private static readonly Color TimerText = new(0xff / 255f, 0xd7 / 255f, 0x5e / 255f);

    // The templates' mask is black at 160/255.
    private static readonly Color Dimmed = Color.Lerp(Backdrop, new Color(0f, 0f, 0f), 160 / 255f);

    /// <summary>
    /// A new GUID for each test instance keeps runs apart and guarantees CopyFolder an empty
    /// target.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-dialog-window", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The backend is static and would otherwise outlive this test.
        UICommon.Backend = null;
        try
        {
            // Cleanup is best effort: a file still in use or a folder that was never created
            // raises an IOException, which must not fail the test.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableWindowFact]
    public void TheUpdateTipAndATwoButtonMessageBoxDrawTheirPanelTextAndButtons()
    {
        string repository = RepositoryRoot();
        string shots = Path.Combine(repository, "artifacts", "screenshots");
        Directory.CreateDirectory(shots);
        string tipsShot = Path.Combine(shots, "dialog-tips.png");
        string boxShot = Path.Combine(shots, "dialog-messagebox.png");
        string package = Path.Combine(root, "package");
        // The player looks for the built-in templates under its streaming-assets folder, so they
        // have to be in place before it is created.
        CopyFolder(Path.Combine(repository, "content", "package", "Resources"), Path.Combine(package, BuiltinResources.FolderName));

        using (var player = new WindowPlayer(new PlayerOptions { StreamingAssetsFolder = package, PersistentDataFolder = Path.Combine(root, "data") }))
        {
            // Component types, backend and canvas are all set up before the first dialog is asked
            // for.
            ComponentTypes.Register(typeof(UICommon).Assembly);
            UICommon.Backend = new EngineDialogBackend();
            BuildScene();

            // Fills the size placeholder as a real update would, so the tip is drawn with a text
            // of realistic length.
            string tips = UITipsDefine.GetTips(TipsKey.GameUpdate)!.Replace("%1%", "12.5MB", StringComparison.Ordinal);
            UICommon.ShowCommunTip(tips, null, TipsKey.Confirm, null, TipsKey.Cancel, 0);
            player.Run(maxFrames: 20, screenshotPath: tipsShot);

            // The tip has to go first, or it would still be on screen in the message box's
            // picture.
            SceneObject.Destroy(SceneObject.Find("UITipsDialog(Clone)")!);
            MessageBox box = UICommon.ShowMessageBox("确定要退出游戏吗？", "确定", null, "取消", null, 5);
            player.Run(maxFrames: 20, screenshotPath: boxShot);
            box.Close();
        }

        Texture2D tipsPicture = Png.Decode(File.ReadAllBytes(tipsShot), "dialog-tips.png");
        // The points and rectangles below are fixed for this size, so a different one fails here
        // with a clear reason.
        Assert.Equal((1280, 720), (tipsPicture.Width, tipsPicture.Height));

        // The mask dims the scene; the panel (720×400) sits in the middle in its deep blue.
        AssertNear(Dimmed, At(tipsPicture, 40, 40));
        AssertNear(Dimmed, At(tipsPicture, 1240, 680));
        // Centred in 1280×720, the panel covers x 280 to 1000 and y 160 to 560. This point lies 32
        // pixels inside its left edge and the next one 32 inside its right, clear of frame and
        // text.
        AssertNear(PanelBody, At(tipsPicture, 312, 420));
        AssertNear(PanelBody, At(tipsPicture, 968, 280));
        // Two pixels inside the left edge at 280, where the frame is drawn.
        Assert.True(IsGold(At(tipsPicture, 282, 360)), $"no gold frame at the panel's left edge: {At(tipsPicture, 282, 360)}");

        // The title in the band, the text in light type with "未连接WIFI" in red, and no red anywhere else.
        Assert.InRange(Count(tipsPicture, 560, 176, 160, 46, TitleText), 150, 3000);
        // The ranges are wide because glyph edges vary with rendering: the lower bound shows that
        // text is there, the upper that the area is not simply filled with the colour.
        Assert.InRange(Count(tipsPicture, 320, 252, 640, 180, BodyText), 1500, 30000);
        Assert.InRange(Count(tipsPicture, 320, 252, 640, 180, WarningRed), 150, 5000);
        Assert.Equal(0, Count(tipsPicture, 0, 440, 1280, 280, WarningRed));
        // This band includes the red back button, so the button's red must differ from WarningRed
        // by more than 24 in some channel for the count to stay zero.
        Assert.Equal(0, Count(tipsPicture, 0, 0, 1280, 240, WarningRed));

        // Confirm (green) on the right and cancel (blue) on the left, each with its white caption; the red back
        // button in the panel's top-right corner.
        Assert.True(IsGreen(At(tipsPicture, 730, 500)), $"no green confirm button: {At(tipsPicture, 730, 500)}");
        // Both buttons are sampled left of their captions, so a white glyph cannot hide the
        // button's colour.
        Assert.True(IsBlue(At(tipsPicture, 390, 500)), $"no blue cancel button: {At(tipsPicture, 390, 500)}");
        Assert.InRange(Count(tipsPicture, 770, 466, 80, 44, Color.White), 60, 2500);
        Assert.InRange(Count(tipsPicture, 430, 466, 80, 44, Color.White), 60, 2500);
        Assert.True(IsRed(At(tipsPicture, 958, 184)), $"no red back button: {At(tipsPicture, 958, 184)}");

        Texture2D boxPicture = Png.Decode(File.ReadAllBytes(boxShot), "dialog-messagebox.png");

        // A wider panel (820×440), its title, text, the count-down in gold and two buttons at ±240 on one row.
        AssertNear(Dimmed, At(boxPicture, 40, 40));
        // This panel covers x 230 to 1050 and y 140 to 580, so the point is again 32 pixels in
        // from the left edge.
        AssertNear(PanelBody, At(boxPicture, 262, 300));
        Assert.InRange(Count(boxPicture, 560, 156, 160, 46, TitleText), 150, 3000);
        Assert.InRange(Count(boxPicture, 330, 285, 620, 70, BodyText), 800, 20000);
        Assert.InRange(Count(boxPicture, 540, 422, 200, 36, TimerText), 60, 3000);
        // The order is the reverse of the tip's: here the green button is on the left.
        Assert.True(IsGreen(At(boxPicture, 310, 522)), $"no green first button: {At(boxPicture, 310, 522)}");
        Assert.True(IsBlue(At(boxPicture, 790, 522)), $"no blue second button: {At(boxPicture, 790, 522)}");
        // The buttons' centres are 640 - 240 = 400 and 640 + 240 = 880; each 80-pixel rectangle is
        // centred on one of them.
        Assert.InRange(Count(boxPicture, 360, 494, 80, 44, Color.White), 60, 2500);
        Assert.InRange(Count(boxPicture, 840, 494, 80, 44, Color.White), 60, 2500);
        Assert.True(IsGold(At(boxPicture, 232, 360)), $"no gold frame at the panel's left edge: {At(boxPicture, 232, 360)}");
    }

    /// <summary>
    /// The canvas bears the name the dialogs' parent is known by, and the stretched backdrop gives
    /// the mask a known colour to dim.
    /// </summary>
    private static void BuildScene()
    {
        var canvasObject = new SceneObject(UICommon.MessageBoxParentName);
        canvasObject.AddComponent<Canvas>();
        var backdrop = new SceneObject("Backdrop").AddComponent<RectTransform>();
        backdrop.SetParent(canvasObject.Transform);
        backdrop.Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = Backdrop;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "KZ.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (with KZ.slnx) is not above the test folder.");
    }

    /// <summary>
    /// Keeps the folder structure below the source. File.Copy throws if a target exists, so the
    /// destination must be fresh.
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

    /// <summary>The pixel at a screen point (x right, y down from the top-left corner).</summary>
    private static Color32 At(Texture2D picture, int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);

    /// <summary>
    /// Allows a difference of 4 per channel for rounding in blending, and ignores alpha.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual)
    {
        var e = (Color32)expected;
        Assert.True(Math.Abs(e.R - actual.R) <= 4 && Math.Abs(e.G - actual.G) <= 4 && Math.Abs(e.B - actual.B) <= 4, $"expected {e}, found {actual}");
    }

    private static bool IsGreen(Color32 c) => c.G > c.R + 50 && c.G > c.B + 50;

    /// <summary>
    /// The margin over red keeps the panel itself from passing as a blue button: PanelBody is (34,
    /// 48, 86), and 86 is not above 34 + 60.
    /// </summary>
    private static bool IsBlue(Color32 c) => c.B > c.R + 60 && c.B > c.G + 20;

    private static bool IsRed(Color32 c) => c.R > 150 && c.R > c.G + 80 && c.R > c.B + 80;

    /// <summary>
    /// Needs red above green and green well above blue, which pale text also meets: TitleText (255,
    /// 231, 168) passes. It is therefore used only at points on the frame.
    /// </summary>
    private static bool IsGold(Color32 c) => c.R > 150 && c.R > c.G && c.G > c.B + 40;

    /// <summary>
    /// Counts the pixels within 24 of the colour in every channel, with x + w and y + h exclusive.
    /// The tolerance takes in some softened glyph edges yet keeps the text colours apart:
    /// BodyText's blue is 216, 39 below white, and TimerText's is 94 against TitleText's 168.
    /// </summary>
    private static int Count(Texture2D picture, int x, int y, int w, int h, Color color)
    {
        var target = (Color32)color;
        int count = 0;
        for (int py = y; py < y + h; py++)
        {
            for (int px = x; px < x + w; px++)
            {
                Color32 c = At(picture, px, py);
                count += Math.Abs(c.R - target.R) <= 24 && Math.Abs(c.G - target.G) <= 24 && Math.Abs(c.B - target.B) <= 24 ? 1 : 0;
            }
        }

        return count;
    }
}
