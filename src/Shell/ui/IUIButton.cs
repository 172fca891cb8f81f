using KZ.Engine;

/// <summary>A button of a dialog template, as the dialogs use it: click listeners and press feedback.</summary>
public interface IUIButton
{
    SceneObject SceneObject { get; }

    void AddClickListener(Action onClick);

    void AddPointerDownListener(Action onDown);

    void AddPointerUpListener(Action onUp);
}
