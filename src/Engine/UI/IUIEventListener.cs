namespace KZ.Engine.UI;

/// <summary>
/// What every UI event handler is: the pointer, drag and scroll handler interfaces derive from it, so code that
/// stands in for handlers (a script component's counterparts) can be told apart from other objects.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1040:Avoid empty interfaces", Justification = "A marker the UI handler interfaces share.")]
public interface IUIEventListener
{
}
