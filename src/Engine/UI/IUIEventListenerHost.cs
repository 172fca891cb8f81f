namespace KZ.Engine.UI;

/// <summary>
/// A component that stands for UI event handlers which are not components themselves (the counterparts of a
/// script component): the event system delivers to them as if they were on the component's object, while
/// the component is active and enabled.
/// </summary>
public interface IUIEventListenerHost
{
    /// <summary>The handlers, in delivery order after the component itself.</summary>
    IReadOnlyList<IUIEventListener> UIEventListeners { get; }
}
