/*
 * Builds small SceneObject trees in place of the dialogs' packaged templates, so that tests can
 * inspect and drive them. FakeDialogBackend answers a request for a template by name, puts
 * FakeLabel and FakeButton components where the dialogs look for labels and buttons, and notes
 * names, sounds and stretched objects in public lists. A test then reads those lists or a label's
 * history, or fires a button's stored listeners by hand. Nothing here clears the lists, so a test
 * that wants a fresh record needs a new backend.
 */
using System.Numerics;
using KZ.Engine;

namespace KZ.Shell.Tests.Core;

/// <summary>A label that remembers every text it was given, with the game time it was given at.</summary>
public sealed class FakeLabel : Behaviour, IUILabel
{
    private string text = "";

    /// <summary>
    /// Setting the same text twice adds two entries, since the setter compares nothing; the count
    /// therefore tells how often the label was written.
    /// </summary>
    public List<(string Text, double Time)> History { get; } = [];

    public string Text
    {
        get => text;
        set
        {
            text = value;
            History.Add((value, KZ.Engine.Time.TimeAsDouble));
        }
    }
}

public sealed class FakeButton : Behaviour, IUIButton
{
    public List<Action> Clicks { get; } = [];

    public List<Action> Downs { get; } = [];

    public List<Action> Ups { get; } = [];

    public void AddClickListener(Action onClick) => Clicks.Add(onClick);

    public void AddPointerDownListener(Action onDown) => Downs.Add(onDown);

    public void AddPointerUpListener(Action onUp) => Ups.Add(onUp);

    public void Click()
    {
        // The loop walks a copy, so a listener that adds or removes click listeners does not
        // disturb the enumeration; the change takes effect from the next click.
        foreach (Action click in Clicks.ToArray())
        {
            click();
        }
    }

    public void Down() => Downs.ForEach(static a => a());

    public void Up() => Ups.ForEach(static a => a());
}

/// <summary>Templates built in code the way the package's templates are laid out, and a record of what the dialogs asked for.</summary>
public sealed class FakeDialogBackend : IDialogBackend
{
    public List<SceneObject> Canvases { get; } = [];

    public List<string> Sounds { get; } = [];

    public List<SceneObject> Stretched { get; } = [];

    public List<string> Instantiated { get; } = [];

    /// <summary>A path of the tips-dialog template to leave out, to see a broken template refused.</summary>
    public string? LeaveOut { get; set; }

    public SceneObject InstantiateResource(string name)
    {
        // Noted before the switch, so a name that is then refused with an exception is still in
        // the list.
        Instantiated.Add(name);
        return name switch
        {
            "UITipsDialog" => TipsDialog(),
            "MessageBox" => MessageBoxTemplate(),
            "UILogoPanel" => new SceneObject(name),
            _ => throw new InvalidOperationException($"No built-in resource named '{name}'."),
        };
    }

    public SceneObject InstantiateBundleAsset(string assetName)
    {
        Instantiated.Add(assetName);
        switch (assetName)
        {
            case "ToastUI.prefab":
                var toast = new SceneObject("ToastUI");
                toast.AddComponent<ToastUI>().label = Add<FakeLabel>(toast, "Label");
                return toast;
            case "UILoading.prefab":
                return new SceneObject("UILoading");
            default:
                throw new InvalidOperationException($"No bundle asset named '{assetName}'.");
        }
    }

    public void GetActiveCanvases(List<SceneObject> results) => results.AddRange(Canvases);

    public void StretchToParent(SceneObject ui) => Stretched.Add(ui);

    public IUILabel? GetLabel(SceneObject sceneObject) => sceneObject.GetComponent<FakeLabel>();

    public IUIButton? GetButton(SceneObject sceneObject) => sceneObject.GetComponent<FakeButton>();

    public void PlayOnce(string clipName) => Sounds.Add(clipName);

    private SceneObject TipsDialog()
    {
        var root = new SceneObject("UITipsDialog");
        SceneObject bg = Child(root, "Img_Bg");
        Add<FakeLabel>(bg, "Tmp_Detail");
        SceneObject cancel = Child(bg, "Btn_Cancel");
        cancel.Transform.LocalPosition = new Vector3(-200f, -150f, 0f);
        Add<FakeButton>(cancel);
        // This goes through the recording setter, so the label's history already holds one entry
        // before a dialog writes its own text.
        Add<FakeLabel>(cancel, "Tex_Cancel").Text = "template cancel";
        SceneObject confirm = Child(bg, "Btn_Confirm");
        confirm.Transform.LocalPosition = new Vector3(200f, -150f, 1f);
        Add<FakeButton>(confirm);
        Add<FakeLabel>(confirm, "Tex_Confirm").Text = "template confirm";
        Add<FakeButton>(Child(bg, "Btn_Back"));
        // LeaveOut is a path below the root, such as Img_Bg, and must name an existing part, or
        // the next use of the result fails on null. Detaching comes before destroying because
        // destruction waits for the end of the frame, and a lookup in the same frame could still
        // find the part.
        if (LeaveOut is not null)
        {
            Transform part = root.Transform.Find(LeaveOut)!;
            part.SetParent(null);
            SceneObject.Destroy(part.SceneObject);
        }

        return root;
    }

    private static SceneObject MessageBoxTemplate()
    {
        var root = new SceneObject("MessageBox");
        MessageBox box = root.AddComponent<MessageBox>();
        box.titleLabel = Add<FakeLabel>(root, "Title");
        box.valueLabel = Add<FakeLabel>(root, "Value");
        box.timerLabel = Add<FakeLabel>(root, "Timer");
        // Only the Timer child starts hidden, so a box without a countdown shows no timer unless
        // something switches it on.
        box.timerLabel.SceneObject.SetActive(false);
        box.button1 = Button(root, "Button1", box);
        box.button2 = Button(root, "Button2", box);
        return root;
    }

    /// <summary>
    /// Box and button refer to each other: the caller stores the returned button in the box, and
    /// messageBox points back from the button to that box.
    /// </summary>
    private static MessageBoxButton Button(SceneObject parent, string name, MessageBox box)
    {
        SceneObject o = Child(parent, name);
        Add<FakeButton>(o);
        MessageBoxButton button = o.AddComponent<MessageBoxButton>();
        button.label = Add<FakeLabel>(o, "Label");
        button.messageBox = box;
        return button;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    private static T Add<T>(SceneObject parent, string name) where T : Behaviour, new() => Child(parent, name).AddComponent<T>();

    private static T Add<T>(SceneObject target) where T : Behaviour, new() => target.AddComponent<T>();
}
