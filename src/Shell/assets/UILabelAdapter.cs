using KZ.Engine;
using KZ.Engine.UI;

/// <summary>The engine's label on the same object, as the dialogs use labels; templates may carry it for label fields.</summary>
public sealed class UILabelAdapter : Behaviour, IUILabel
{
    public string Text
    {
        get => Label.Text;
        set => Label.Text = value ?? "";
    }

    private Label Label => SceneObject.GetComponent<Label>()
        ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no label for its text.");
}
