namespace KZ.Engine.UI;

/// <summary>The pointer events the UI delivers, each to components implementing the matching handler interface.</summary>
public enum UIEventKind
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}
