using KZ.Engine;
using KZ.Engine.UI;

/// <summary>
/// The engine's button on the same object, as the dialogs use buttons: its click event, and press and release
/// listeners for the press feedback, which the button itself does not offer.
/// </summary>
public sealed class UIButtonAdapter : Behaviour, IUIButton, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<Action> downs = [];
    private readonly List<Action> ups = [];

    public void AddClickListener(Action onClick)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        Button.OnClick.AddListener(onClick);
    }

    public void AddPointerDownListener(Action onDown)
    {
        ArgumentNullException.ThrowIfNull(onDown);
        downs.Add(onDown);
    }

    public void AddPointerUpListener(Action onUp)
    {
        ArgumentNullException.ThrowIfNull(onUp);
        ups.Add(onUp);
    }

    public void OnPointerDown(PointerEventData eventData) => Run(downs);

    public void OnPointerUp(PointerEventData eventData) => Run(ups);

    private Button Button => SceneObject.GetComponent<Button>()
        ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no button to listen to.");

    private static void Run(List<Action> listeners)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            listeners[i]();
        }
    }
}
