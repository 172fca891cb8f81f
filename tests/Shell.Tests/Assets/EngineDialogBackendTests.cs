/*
 * Drives EngineDialogBackend through UITipsDialog and UICommon and reads the results back from the
 * scene tree. The constructor writes the built-in templates as files into the package's resources
 * folder, stores the toast and loading templates in a bundle, runs BundleManager.Initiate to its
 * end and then installs the backend in the static UICommon.Backend. Tests that show a dialog,
 * toast or panel create their own canvas first. Sounds requested through that backend are
 * collected in a list instead of being played.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.UI;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class EngineDialogBackendTests : IDisposable
{
    /// <summary>
    /// Node names and nesting are part of the contract: the first test finds the detail text by the
    /// path Img_Bg/Tmp_Detail, so a renamed or moved node breaks the lookup.
    /// </summary>
    private const string TipsDialog = """
        {"objects": [{"name": "UITipsDialog", "components": [{"type": "RectTransform"}], "children": [
          {"name": "Img_Bg", "components": [{"type": "RectTransform"}], "children": [
            {"name": "Tmp_Detail", "components": [{"type": "RectTransform"}, {"type": "Label"}]},
            {"name": "Btn_Cancel", "components": [{"type": "RectTransform"}, {"type": "Image"}, {"type": "Button"}], "children": [
              {"name": "Tex_Cancel", "components": [{"type": "RectTransform"}, {"type": "Label"}]}]},
            {"name": "Btn_Confirm", "components": [{"type": "RectTransform"}, {"type": "Image"}, {"type": "Button"}],
              "children": [{"name": "Tex_Confirm", "components": [{"type": "RectTransform"}, {"type": "Label"}]}]},
            {"name": "Btn_Back", "components": [{"type": "RectTransform"}, {"type": "Image"}, {"type": "Button"}]}
          ]}
        ]}]}
        """;

    /// <summary>
    /// The label field points at the child's id "text", while the toast test finds that child by
    /// its name "Text"; the two must be kept apart when editing.
    /// </summary>
    private const string Toast = """
        {"objects": [{"name": "ToastUI", "components": [{"type": "Canvas"}, {"type": "ToastUI", "fields": {"label": {"ref": "text"}}}], "children": [
          {"name": "Text", "id": "text", "components": [{"type": "RectTransform"}, {"type": "Label"}, {"type": "UILabelAdapter"}]}
        ]}]}
        """;

    private readonly AssetWorld world = new();
    private readonly List<string> sounds = [];

    public EngineDialogBackendTests()
    {
        // The toast template names component types such as ToastUI, so the backend's assembly is
        // registered before a template is instantiated.
        ComponentTypes.Register(typeof(EngineDialogBackend).Assembly);
        string resources = Path.Combine(world.Package, BuiltinResources.FolderName);
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "UITipsDialog.prefab"), TipsDialog);
        // The negative sizeDelta insets the panel on purpose. With a centred pivot it gives
        // offsets of (20, 10) and (-20, -10), so the zero offsets checked later must come from
        // matching the parent and not from the template.
        File.WriteAllText(Path.Combine(resources, "UIPanel.prefab"),
            """{"objects": [{"name": "UIPanel", "components": [{"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -20]}}]}]}""");
        world.StoreAssets("ui/common",
            (AssetWorld.Root + "ToastUI.prefab", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(Toast)),
            (AssetWorld.Root + "UILoading.prefab", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(AssetWorld.Template("UILoading"))));
        var catalogue = new FullManifest();
        catalogue.AddAB(AssetWorld.Entry("ui/common", [], "ToastUI.prefab", "UILoading.prefab"));
        world.RunToEnd(world.Host.Run(BundleManager.Instance.Initiate(world.Host, catalogue)));
        UICommon.Backend = new EngineDialogBackend(sounds.Add);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sends the click event alone, with no press or release before it, directly to the button's
    /// scene object.
    /// </summary>
    private static void Click(IUIButton button) => EventSystem.Execute(button.SceneObject, UIEventKind.PointerClick, new PointerEventData());

    [Fact]
    public void ATipsDialogIsBuiltFromTheBuiltInTemplateOnTheLastActiveCanvasAndClosesOnConfirm()
    {
        // Hidden stays active in spite of its name. It loses to Canvas because both keep the same
        // default sort order and Canvas was created later; Late is later still but inactive, so it
        // is passed over.
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Canvas>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var late = new SceneObject("Late");
        late.AddComponent<Canvas>();
        late.SetActive(false);
        int retries = 0;

        // The null cancel text is what leaves Btn_Cancel inactive and puts Btn_Confirm at x = 0.
        var dialog = new UITipsDialog(UITipsDefine.GetTips(TipsKey.NetworkInterruption), UITipsDefine.GetTips(TipsKey.Confirm), () => retries++, null, null);

        Assert.Same(canvas.Transform, dialog.dialogObject.Transform.Parent);
        Assert.Equal(UITipsDefine.GetTips(TipsKey.NetworkInterruption), dialog.dialogObject.Transform.Find("Img_Bg/Tmp_Detail")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("确定", dialog.Tex_Confirm.Text);
        Assert.False(dialog.Btn_Cancel.SceneObject.ActiveSelf);
        Assert.Equal(0f, dialog.Btn_Confirm.SceneObject.Transform.LocalPosition.X);

        Click(dialog.Btn_Confirm);
        // Destruction is checked after a frame has run, which gives the closed dialog time to be
        // torn down.
        world.Frames(1);

        Assert.Equal(1, retries);
        Assert.Equal(["SystemAE_Btn_02.mp3"], sounds);
        Assert.True(dialog.dialogObject.IsDestroyed);
    }

    /// <summary>
    /// The higher sort order wins, so 10 against 0 gives Front. On a tie, 0 against 0, the later
    /// canvas wins and gives Back; -5 against 0 gives Back by order alone.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "Front")]
    [InlineData(0, 0, "Back")]
    [InlineData(-5, 0, "Back")]
    public void ATipGoesOnTheCanvasDrawnOnTopWhateverTheHierarchyOrder(int frontSortOrder, int backSortOrder, string parent)
    {
        var front = new SceneObject("Front");
        front.AddComponent<Canvas>().SortOrder = frontSortOrder;
        var back = new SceneObject("Back");
        back.AddComponent<Canvas>().SortOrder = backSortOrder;
        var nested = new SceneObject("Nested");
        // With 1000 this canvas would beat both others, yet it is expected in no case, because it
        // sits below Back and is not a root canvas.
        nested.AddComponent<Canvas>().SortOrder = 1000;
        nested.Transform.SetParent(back.Transform);

        var dialog = new UITipsDialog(UITipsDefine.GetTips(TipsKey.NetworkInterruption), UITipsDefine.GetTips(TipsKey.Confirm), null, null, null);

        Assert.Equal(parent, dialog.dialogObject.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void PressAndReleaseReachTheFeedbackListenersAsWellAsTheButton()
    {
        new SceneObject("Canvas").AddComponent<Canvas>();
        // A cancel text is passed here because the test works on Btn_Cancel, which a null text
        // leaves inactive.
        var dialog = new UITipsDialog("text", "确定", null, "取消", null);
        var events = new List<string>();
        dialog.Btn_Cancel.AddPointerDownListener(() => events.Add("down"));
        dialog.Btn_Cancel.AddPointerUpListener(() => events.Add("up"));
        Button engineButton = dialog.Btn_Cancel.SceneObject.GetComponent<Button>()!;

        // One event on the scene object has to reach two receivers: the engine's Button, seen
        // through IsPressed, and the listeners added through the dialog's button.
        EventSystem.Execute(dialog.Btn_Cancel.SceneObject, UIEventKind.PointerDown, new PointerEventData());
        Assert.True(engineButton.IsPressed);
        EventSystem.Execute(dialog.Btn_Cancel.SceneObject, UIEventKind.PointerUp, new PointerEventData());

        Assert.Equal(["down", "up"], events);
        Assert.False(engineButton.IsPressed);
        // Looking up the same scene object again must give the same wrapper instance, not a second
        // one.
        Assert.Same(dialog.Btn_Cancel, UICommon.Backend!.GetButton(dialog.Btn_Cancel.SceneObject));
    }

    [Fact]
    public void TheToastAndTheBusyIndicatorComeFromTheBundles()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();

        UICommon.ShowToast("保存成功");
        UICommon.ShowLoading(canvas.Transform);

        // The toast is found by its clone name and brings its own Canvas from the template,
        // whereas the loading indicator is placed under the canvas that was passed in.
        Label toastText = SceneObject.Find("ToastUI(Clone)")!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("保存成功", toastText.Text);
        Assert.NotNull(UICommon.UILoading);
        Assert.Same(canvas.Transform, UICommon.UILoading.Transform.Parent);
        Assert.True(BundleManager.Instance.bundles.ContainsKey("ui/common"));
    }

    [Fact]
    public void AResourceMadeToMatchItsParentHasBothOffsetsZero()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();

        SceneObject panel = UICommon.CreatUIFromResource("UIPanel", canvas.Transform, isMacthParent: true);

        var layout = (RectTransform)panel.Transform;
        Assert.Equal(Vector2.Zero, layout.OffsetMin);
        Assert.Equal(Vector2.Zero, layout.OffsetMax);
        Assert.Equal(Vector3.One, layout.LocalScale);
    }

    [Fact]
    public void MissingTemplatesAndObjectsWithoutWidgetsAreToldApart()
    {
        // This backend is built without a sound callback, so PlayOnce below must return without
        // throwing. The sounds list belongs to the backend from the constructor and therefore
        // stays empty.
        var backend = new EngineDialogBackend();
        var plain = new SceneObject("plain");

        Assert.Throws<InvalidOperationException>(() => backend.InstantiateResource("Nothing"));
        Assert.Throws<InvalidOperationException>(() => backend.InstantiateBundleAsset("Nothing.prefab"));
        Assert.Null(backend.GetLabel(plain));
        Assert.Null(backend.GetButton(plain));
        // A missing widget is reported as null by the lookups above, but stretching an object that
        // has no RectTransform is an error.
        Assert.Throws<InvalidOperationException>(() => backend.StretchToParent(plain));
        backend.PlayOnce("SystemAE_Btn_02.mp3");
        Assert.Empty(sounds);
    }
}
