using System.Numerics;
using KZ.Engine;
using QuorinHot;

/// <summary>
/// Every message the shell shows to the player: tips dialogs, stacked message boxes, the toast and the busy
/// indicator. Main thread only.
/// </summary>
public static class UICommon
{
    public const int MessageBoxStartZ = 0;
    public const int MessageBoxMargin = 10;
    public const int MessageBoxStartDepth = 100;

    /// <summary>The scene object message boxes are placed under.</summary>
    public const string MessageBoxParentName = "Canvas";

    public const string MessageBoxPrefab = "MessageBox";
    public const string ToastPrefab = "ToastUI.prefab";
    public const string LoadingPrefab = "UILoading.prefab";

    public static readonly Vector3 LeftButtonPosition = new(-240f, -156f, 0f);
    public static readonly Vector3 RightButtonPosition = new(240f, -156f, 0f);
    public static readonly Vector3 CenterButtonPosition = new(0f, -156f, 0f);

    /// <summary>The templates, canvases, labels, buttons and sounds the dialogs are built from; one per run.</summary>
    public static IDialogBackend? Backend
    {
        get => Run.Backend;
        set => Run.Backend = value;
    }

    /// <summary>The open message boxes, oldest first.</summary>
    public static IReadOnlyList<MessageBox> messageBoxStack => Run.Stack;

    /// <summary>Depth offset for the next message box.</summary>
    public static int currentMessageBoxZ => Run.NextZ;

    /// <summary>Camera depth for the next message box.</summary>
    public static int currentMessageBoxCameraDepth => Run.NextCameraDepth;

    /// <summary>The busy indicator, created on first use.</summary>
    public static SceneObject? UILoading => Run.Loading;

    private static RunState Run => RunServices.Current.Get<RunState>();

    /// <summary>A tips dialog with the texts of the keys; <see cref="TipsKey.None"/> for a button leaves it out. The duration is not used.</summary>
    public static void ShowCommunTip(TipsKey key, Callback? callBack1, TipsKey button1Text, Callback? callBack2, TipsKey button2Text, int timeDuration) =>
        _ = new UITipsDialog(UITipsDefine.GetTips(key), UITipsDefine.GetTips(button1Text), callBack1, UITipsDefine.GetTips(button2Text), callBack2);

    /// <summary>A tips dialog with a literal text.</summary>
    public static void ShowCommunTip(string? tips, Callback? callBack1, TipsKey button1Text, Callback? callBack2, TipsKey button2Text, int timeDuration) =>
        _ = new UITipsDialog(tips, UITipsDefine.GetTips(button1Text), callBack1, UITipsDefine.GetTips(button2Text), callBack2);

    /// <summary>
    /// A message box under the object "Canvas" with one centred button, or two when <paramref name="button2Text"/>
    /// is given, and a count-down of <paramref name="timeDuration"/> seconds when it is positive.
    /// </summary>
    public static MessageBox ShowMessageBox(string? value, string? button1Text, Callback? callBack1, string? button2Text, Callback? callBack2, int timeDuration)
    {
        IDialogBackend backend = RequireBackend();
        SceneObject parent = SceneObject.Find(MessageBoxParentName)
            ?? throw new InvalidOperationException($"A message box needs the scene object \"{MessageBoxParentName}\"; there is none.");
        SceneObject instance = backend.InstantiateResource(MessageBoxPrefab);
        MessageBox box;
        try
        {
            box = instance.GetComponent<MessageBox>()
                ?? throw new InvalidOperationException($"The template \"{MessageBoxPrefab}\" has no MessageBox component.");
            MessageBoxButton button1 = box.button1
                ?? throw new InvalidOperationException($"The template \"{MessageBoxPrefab}\" has no first button.");
            MessageBoxButton button2 = box.button2
                ?? throw new InvalidOperationException($"The template \"{MessageBoxPrefab}\" has no second button.");
            instance.Transform.SetParent(parent.Transform);
            instance.Transform.LocalScale = Vector3.One;
            if (box.valueLabel is not null)
            {
                box.valueLabel.Text = value ?? "";
            }

            button1.SetData(button1Text, callBack1);
            if (button2Text is not null)
            {
                button2.SetData(button2Text, callBack2);
                button1.Transform.LocalPosition = LeftButtonPosition;
                button2.Transform.LocalPosition = RightButtonPosition;
            }
            else
            {
                button1.Transform.LocalPosition = CenterButtonPosition;
                button2.SceneObject.SetActive(false);
            }
        }
        catch
        {
            SceneObject.Destroy(instance);
            throw;
        }

        if (timeDuration > 0)
        {
            box.StartTimer(timeDuration);
        }

        AddMessageBox(box);
        return box;
    }

    /// <summary>Puts the box on top of the stack, at the next depth offset, and restarts its object.</summary>
    public static void AddMessageBox(MessageBox box)
    {
        ArgumentNullException.ThrowIfNull(box);
        RunState run = Run;
        box.Transform.LocalPosition = new Vector3(0f, 0f, run.NextZ);
        run.Stack.Add(box);
        run.UpdateDepths();
        box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(true);
    }

    /// <summary>Takes the box off the stack with every box stacked after it, destroying those; the box itself is its caller's to destroy.</summary>
    public static void RemoveMessageBox(MessageBox box)
    {
        ArgumentNullException.ThrowIfNull(box);
        RunState run = Run;
        List<MessageBox> stack = run.Stack;
        int index = stack.IndexOf(box);
        if (index >= 0)
        {
            for (int i = index + 1; i < stack.Count; i++)
            {
                if (!stack[i].SceneObject.IsDestroyed)
                {
                    SceneObject.Destroy(stack[i].SceneObject);
                }
            }

            stack.RemoveRange(index, stack.Count - index);
        }

        run.UpdateDepths();
    }

    /// <summary>Destroys the box's object only; the stack is left as it is.</summary>
    public static void RemoveMessageBox2(MessageBox box)
    {
        ArgumentNullException.ThrowIfNull(box);
        SceneObject.Destroy(box.SceneObject);
    }

    /// <summary>Shows a toast; the template's own animation removes it.</summary>
    public static void ShowToast(string? message)
    {
        SceneObject instance = RequireBackend().InstantiateBundleAsset(ToastPrefab);
        IUILabel? label = instance.GetComponent<ToastUI>()?.label;
        if (label is null)
        {
            SceneObject.Destroy(instance);
            throw new InvalidOperationException($"The template \"{ToastPrefab}\" has no ToastUI component with a label.");
        }

        label.Text = message ?? "";
    }

    /// <summary>Shows the busy indicator under <paramref name="parent"/>, created once and then reused, drawn on top.</summary>
    public static void ShowLoading(Transform? parent)
    {
        RunState run = Run;
        SceneObject? loading = run.Loading;
        if (loading is null || loading.IsDestroyed)
        {
            loading = RequireBackend().InstantiateBundleAsset(LoadingPrefab);
            run.Loading = loading;
            loading.Transform.SetParent(parent);
            loading.Transform.LocalScale = Vector3.One;
        }
        else
        {
            loading.SetActive(true);
        }

        loading.Transform.SetAsLastSibling();
    }

    public static void CloseLoading()
    {
        if (UILoading is { IsDestroyed: false } loading)
        {
            loading.SetActive(false);
        }
    }

    /// <summary>A built-in template under <paramref name="parent"/> at scale 1, stretched to fill it when asked.</summary>
    public static SceneObject CreatUIFromResource(string name, Transform? parent, bool isMacthParent)
    {
        ArgumentNullException.ThrowIfNull(name);
        IDialogBackend backend = RequireBackend();
        SceneObject instance = backend.InstantiateResource(name);
        instance.Transform.SetParent(parent);
        instance.Transform.LocalScale = Vector3.One;
        if (isMacthParent)
        {
            backend.StretchToParent(instance);
        }

        return instance;
    }

    internal static IDialogBackend RequireBackend() =>
        Backend ?? throw new InvalidOperationException("The dialogs have no UI backend; the program installs UICommon.Backend at start.");

    private sealed class RunState
    {
        public readonly List<MessageBox> Stack = [];
        public IDialogBackend? Backend;
        public SceneObject? Loading;
        public int NextZ = MessageBoxStartZ;
        public int NextCameraDepth = MessageBoxStartDepth;

        public void UpdateDepths()
        {
            NextZ = Stack.Count * MessageBoxMargin;
            NextCameraDepth = MessageBoxStartDepth + Stack.Count;
        }
    }
}
