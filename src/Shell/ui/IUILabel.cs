using KZ.Engine;

/// <summary>A text label of a dialog template, as the dialogs use it.</summary>
public interface IUILabel
{
    SceneObject SceneObject { get; }

    /// <summary>The shown text; rich-text colour tags are rendered, not shown.</summary>
    string Text { get; set; }
}
