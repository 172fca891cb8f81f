using KZ.Engine;
using QuorinHot;

/// <summary>The component on each button of the "MessageBox" template.</summary>
public sealed class MessageBoxButton : Behaviour
{
    public IUILabel? label;

    public Callback? OnClicked;

    public MessageBox? messageBox;

    public IUIButton? btn;

    /// <summary>Shows the text and adds the callback to the button's click listeners.</summary>
    public void SetData(string? text, Callback? OnClicked)
    {
        if (label is not null)
        {
            label.Text = text ?? "";
        }

        btn = UICommon.RequireBackend().GetButton(SceneObject)
            ?? throw new InvalidOperationException($"The message-box button '{SceneObject.Name}' has no button.");
        if (OnClicked is not null)
        {
            btn.AddClickListener(OnClicked.Invoke);
        }

        this.OnClicked = OnClicked;
    }

    public void OnClick(MessageBox box) => OnClicked?.Invoke();
}
