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

    private static readonly List<MessageBox> Stack = [];

    /// <summary>The templates, canvases, labels, buttons and sounds the dialogs are built from.</summary>
    public static IDialogBackend? Backend { get; set; }

    /// <summary>The open message boxes, oldest first.</summary>
    public static IReadOnlyList<MessageBox> messageBoxStack => Stack;

    /// <summary>Depth offset for the next message box.</summary>
    public static int currentMessageBoxZ { get; private set; } = MessageBoxStartZ;

    /// <summary>Camera depth for the next message box.</summary>
    public static int currentMessageBoxCameraDepth { get; private set; } = MessageBoxStartDepth;

    /// <summary>The busy indicator, created on first use.</summary>
    public static SceneObject? UILoading { get; private set; }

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
        box.Transform.LocalPosition = new Vector3(0f, 0f, currentMessageBoxZ);
        Stack.Add(box);
        UpdateDepths();
        box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(true);
    }

    /// <summary>Takes the box off the stack with every box stacked after it, destroying those; the box itself is its caller's to destroy.</summary>
    public static void RemoveMessageBox(MessageBox box)
    {
        ArgumentNullException.ThrowIfNull(box);
        int index = Stack.IndexOf(box);
        if (index >= 0)
        {
            for (int i = index + 1; i < Stack.Count; i++)
            {
                if (!Stack[i].SceneObject.IsDestroyed)
                {
                    SceneObject.Destroy(Stack[i].SceneObject);
                }
            }

            Stack.RemoveRange(index, Stack.Count - index);
        }

        UpdateDepths();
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
        if (UILoading is null || UILoading.IsDestroyed)
        {
            UILoading = RequireBackend().InstantiateBundleAsset(LoadingPrefab);
            UILoading.Transform.SetParent(parent);
            UILoading.Transform.LocalScale = Vector3.One;
        }
        else
        {
            UILoading.SetActive(true);
        }

        UILoading.Transform.SetAsLastSibling();
    }

    public static void CloseLoading()
    {
        if (UILoading is { IsDestroyed: false })
        {
            UILoading.SetActive(false);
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

    /// <summary>Back to the state of a fresh process, for tests that run one after another in one process.</summary>
    internal static void Reset()
    {
        Stack.Clear();
        currentMessageBoxZ = MessageBoxStartZ;
        currentMessageBoxCameraDepth = MessageBoxStartDepth;
        UILoading = null;
        Backend = null;
    }

    private static void UpdateDepths()
    {
        currentMessageBoxZ = Stack.Count * MessageBoxMargin;
        currentMessageBoxCameraDepth = MessageBoxStartDepth + Stack.Count;
    }
}
