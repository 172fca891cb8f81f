using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using KZ.Engine;
using QuorinHot;

/// <summary>
/// One tips dialog: a text with up to two buttons and a back button, built from the built-in template
/// "UITipsDialog" on the top-most active canvas. Every button closes the dialog before its handler runs.
/// </summary>
public sealed class UITipsDialog
{
    public const string PrefabsName = "UITipsDialog";

    /// <summary>The time unit of the dialog's animations, in seconds.</summary>
    public const float frameTime = 0.033f;

    /// <summary>Length of the opening animation in <see cref="frameTime"/> units.</summary>
    public const int TipsDialogShowFrame = 5;

    private const string ConfirmSound = "SystemAE_Btn_02";
    private const string CancelSound = "SystemAE_Btn_03";

    private static readonly Vector3 PressedScale = new(0.9f, 0.9f, 1f);

    private bool closed;

    /// <summary>Button 1 is the confirm button, button 2 the cancel button.</summary>
    public UITipsDialog(string? tips, string? button1Text, Callback? callBack1, string? button2Text, Callback? callBack2)
    {
        CreateUI(callBack1, callBack2);
        SetDetail(tips, button1Text, button2Text);
        AddDialogAnim(Bg);
        AddAllBtnClickAnim(dialogObject);
    }

    public UITipsDialog(TipsDialogType type, Callback? ConfirmHandler)
    {
        CreateUI(ConfirmHandler, null);
        SetDetail(type);
        AddDialogAnim(Bg);
        AddAllBtnClickAnim(dialogObject);
    }

    public SceneObject dialogObject { get; private set; }

    public SceneObject Bg { get; private set; }

    public IUILabel Tmpt_Detail { get; private set; }

    public IUIButton Btn_Cancel { get; private set; }

    public IUILabel Tex_Cancel { get; private set; }

    public IUIButton Btn_Confirm { get; private set; }

    public IUILabel Tex_Confirm { get; private set; }

    /// <summary>The back button ("Img_Bg/Btn_Back"); it acts as the cancel button.</summary>
    public IUIButton Btn_Close { get; private set; }

    /// <summary>Sets the texts; without a cancel text the cancel button hides and the confirm button moves to the centre.</summary>
    public void SetDetail(string? tips, string? Btn_ConfirmText, string? Btn_CancelText)
    {
        Tmpt_Detail.Text = tips ?? "";
        Tex_Confirm.Text = Btn_ConfirmText ?? "";
        Tex_Cancel.Text = Btn_CancelText ?? "";
        if (string.IsNullOrEmpty(Btn_CancelText))
        {
            HideCancelAndCentreConfirm();
        }

        Btn_Confirm.SceneObject.SetActive(!string.IsNullOrEmpty(Btn_ConfirmText));
    }

    /// <summary>The fixed kinds: the template's button labels stay; the four failure kinds keep only the confirm button.</summary>
    public void SetDetail(TipsDialogType type)
    {
        switch (type)
        {
            case TipsDialogType.VersionTooLow:
                SetOneButtonDetail(TipsKey.VersionTooLow);
                break;
            case TipsDialogType.NotEnoughSpace:
                SetOneButtonDetail(TipsKey.NotEnoughSpace);
                break;
            case TipsDialogType.AbnormalData:
                SetOneButtonDetail(TipsKey.AbnormalData);
                break;
            case TipsDialogType.NetworkInterruption:
                SetOneButtonDetail(TipsKey.NetworkInterruption);
                break;
            case TipsDialogType.GameUpdate:
                Tmpt_Detail.Text = UITipsDefine.GetTips(TipsKey.GameUpdate) ?? "";
                break;
            case TipsDialogType.ServerClosed:
                Tmpt_Detail.Text = UITipsDefine.GetTips(TipsKey.ServerClosed) ?? "";
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "Not a tips dialog kind.");
        }
    }

    /// <summary>Plays a system button sound ("SystemAE_Btn_02" plays "SystemAE_Btn_02.mp3"); silent without a sound manager.</summary>
    public static void PlaySystemAE(string systemAEId)
    {
        ArgumentNullException.ThrowIfNull(systemAEId);
        UICommon.Backend?.PlayOnce(systemAEId + ".mp3");
    }

    /// <summary>
    /// The opening animation's scale for tween value v (0 to 500): almost nothing up to 300, then from 110 %
    /// down to 100 %; above 500 the scale is left as it is (no value).
    /// </summary>
    internal static float? OpeningScale(float v)
    {
        if (v <= 300f)
        {
            return 1.1f / 300f;
        }

        if (v <= 500f)
        {
            return ((v - 300f) * -0.1f / 200f) + 1.1f;
        }

        return null;
    }

    [MemberNotNull(nameof(dialogObject), nameof(Bg), nameof(Tmpt_Detail), nameof(Btn_Cancel), nameof(Tex_Cancel),
        nameof(Btn_Confirm), nameof(Tex_Confirm), nameof(Btn_Close))]
    private void CreateUI(Callback? ConfirmHandler, Callback? CancelHandler)
    {
        IDialogBackend backend = UICommon.RequireBackend();
        Transform? parent = ChooseParent(backend);
        dialogObject = backend.InstantiateResource(PrefabsName);
        try
        {
            dialogObject.Transform.SetParent(parent);
            dialogObject.Transform.LocalPosition = Vector3.Zero;
            dialogObject.Transform.LocalScale = Vector3.One;
            Bg = Part("Img_Bg").SceneObject;
            Tmpt_Detail = Label(backend, "Img_Bg/Tmp_Detail");
            Btn_Cancel = Button(backend, "Img_Bg/Btn_Cancel");
            Tex_Cancel = Label(backend, "Img_Bg/Btn_Cancel/Tex_Cancel");
            Btn_Confirm = Button(backend, "Img_Bg/Btn_Confirm");
            Tex_Confirm = Label(backend, "Img_Bg/Btn_Confirm/Tex_Confirm");
            Btn_Close = Button(backend, "Img_Bg/Btn_Back");
        }
        catch
        {
            SceneObject.Destroy(dialogObject);
            throw;
        }

        Btn_Cancel.AddClickListener(() => Close(CancelSound, CancelHandler));
        Btn_Confirm.AddClickListener(() => Close(ConfirmSound, ConfirmHandler));
        Btn_Close.AddClickListener(() => Close(CancelSound, CancelHandler));
    }

    /// <summary>The last active canvas in the engine's order; the first canvas when none is active; none without canvases.</summary>
    private static Transform? ChooseParent(IDialogBackend backend)
    {
        var canvases = new List<SceneObject>();
        backend.GetActiveCanvases(canvases);
        Transform? parent = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (i == 0 || canvases[i].ActiveInHierarchy)
            {
                parent = canvases[i].Transform;
            }
        }

        return parent;
    }

    // A second press in the frame the dialog closes must not run the handler again (a retry would start twice).
    private void Close(string sound, Callback? handler)
    {
        if (closed)
        {
            return;
        }

        closed = true;
        PlaySystemAE(sound);
        SceneObject.Destroy(dialogObject);
        handler?.Invoke();
    }

    private void SetOneButtonDetail(TipsKey key)
    {
        Tmpt_Detail.Text = UITipsDefine.GetTips(key) ?? "";
        HideCancelAndCentreConfirm();
    }

    private void HideCancelAndCentreConfirm()
    {
        Btn_Cancel.SceneObject.SetActive(false);
        Transform confirm = Btn_Confirm.SceneObject.Transform;
        confirm.LocalPosition = confirm.LocalPosition with { X = 0f };
    }

    private static void AddDialogAnim(SceneObject bg)
    {
        Transform transform = bg.Transform;
        transform.LocalScale = Vector3.Zero;
        bg.EnsureComponent<DialogTween>().Play(0f, 500f, frameTime * TipsDialogShowFrame, v =>
        {
            if (OpeningScale(v) is float scale)
            {
                transform.LocalScale = new Vector3(scale);
            }
        });
    }

    /// <summary>Press feedback on every active button under the dialog; hidden buttons get none.</summary>
    private static void AddAllBtnClickAnim(SceneObject root)
    {
        if (!root.ActiveSelf)
        {
            return;
        }

        IUIButton? button = UICommon.RequireBackend().GetButton(root);
        if (button is not null)
        {
            AddBtnClickAnim(button);
        }

        Transform transform = root.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            AddAllBtnClickAnim(transform.GetChild(i).SceneObject);
        }
    }

    private static void AddBtnClickAnim(IUIButton button)
    {
        SceneObject target = button.SceneObject;
        button.AddPointerDownListener(() => ScaleTo(target, PressedScale));
        button.AddPointerUpListener(() => ScaleTo(target, Vector3.One));
    }

    private static void ScaleTo(SceneObject target, Vector3 scale)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        Transform transform = target.Transform;
        Vector3 start = transform.LocalScale;
        target.EnsureComponent<DialogTween>().Play(0f, 1f, frameTime * 3, t => transform.LocalScale = Vector3.Lerp(start, scale, t));
    }

    private Transform Part(string path) =>
        dialogObject.Transform.Find(path)
        ?? throw new InvalidOperationException($"The template \"{PrefabsName}\" has no object at \"{path}\".");

    private IUILabel Label(IDialogBackend backend, string path) =>
        backend.GetLabel(Part(path).SceneObject)
        ?? throw new InvalidOperationException($"The template \"{PrefabsName}\" has no label at \"{path}\".");

    private IUIButton Button(IDialogBackend backend, string path) =>
        backend.GetButton(Part(path).SceneObject)
        ?? throw new InvalidOperationException($"The template \"{PrefabsName}\" has no button at \"{path}\".");
}
