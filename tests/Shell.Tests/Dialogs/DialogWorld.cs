using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Platform;
using KZ.Engine.UI;
using KZ.Shell.Tests.Assets;
using QuorinHot;

namespace KZ.Shell.Tests.Dialogs;

/// <summary>
/// A headless player whose package holds the repository's own dialog templates and art (content/package/Resources),
/// whose local store holds the "ui/common" bundle built from the toast and busy-indicator sources at their
/// asset paths (content/Assets/HotRes/UI/Common), with the dialogs served by
/// <see cref="EngineDialogBackend"/>, a 1280×720 scene canvas named "Canvas" and a pointer to tap with.
/// </summary>
public sealed class DialogWorld : IDisposable
{
    public const string CommonBundle = "ui/common";

    /// <summary>Where the content folder keeps the bundle's templates: at their asset paths.</summary>
    public const string CommonAssets = "Assets/HotRes/UI/Common/";

    private readonly AssetWorld assets = new();

    public DialogWorld()
    {
        ComponentTypes.Register(typeof(EngineDialogBackend).Assembly);
        CopyFolder(Path.Combine(RepositoryRoot, "content", "package", "Resources"), Path.Combine(assets.Package, BuiltinResources.FolderName));
        string[] templates = Directory.GetFiles(Path.Combine(RepositoryRoot, "content", CommonAssets), "*.prefab").Order(StringComparer.Ordinal).ToArray();
        assets.StoreAssets(CommonBundle, templates
            .Select(f => (CommonAssets + Path.GetFileName(f), AssetKind.Template, File.ReadAllBytes(f)))
            .ToArray());
        var catalogue = new FullManifest();
        AB entry = AssetWorld.Entry(CommonBundle, []);
        entry.assets = templates.Select(f => CommonAssets + Path.GetFileName(f)).ToArray();
        catalogue.AddAB(entry);
        assets.RunToEnd(assets.Host.Run(BundleManager.Instance.Initiate(assets.Host, catalogue)));
        UICommon.Backend = new EngineDialogBackend(Sounds.Add);

        CanvasObject = new SceneObject(UICommon.MessageBoxParentName);
        CanvasObject.AddComponent<Canvas>();
    }

    public static string RepositoryRoot { get; } = FindRepositoryRoot();

    public SceneObject CanvasObject { get; }

    /// <summary>The button sounds the dialogs asked for, in order.</summary>
    public List<string> Sounds { get; } = [];

    public void Frames(int count) => assets.Frames(count);

    /// <summary>Frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds)
    {
        double end = Time.TimeAsDouble + seconds - 1e-6;
        while (Time.TimeAsDouble < end)
        {
            Frames(1);
        }
    }

    /// <summary>Where the centre of a UI object is on the screen (pixels, y down), after the latest layout.</summary>
    public static Vector2 ScreenCentre(SceneObject ui)
    {
        var rect = (RectTransform)ui.Transform;
        Canvas canvas = Canvas.RootCanvasOf(rect) ?? throw new InvalidOperationException($"'{ui.Name}' is not on a canvas.");
        return Vector2.Transform(rect.Rect.Center, canvas.LocalToScreen(rect));
    }

    public void Press(Vector2 screen)
    {
        Input.SetPointer(screen, held: true);
        Frames(1);
    }

    public void Release(Vector2 screen)
    {
        Input.SetPointer(screen, held: false);
        Frames(1);
    }

    /// <summary>Presses and releases the pointer over the centre of <paramref name="ui"/>, a frame each.</summary>
    public void Tap(SceneObject ui)
    {
        Vector2 at = ScreenCentre(ui);
        Press(at);
        Release(at);
    }

    public void Dispose()
    {
        assets.Dispose();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string FindRepositoryRoot()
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
}
