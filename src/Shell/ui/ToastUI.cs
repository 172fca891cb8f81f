using KZ.Engine;

/// <summary>The component of the toast template; its own show-and-hide animation ends by calling <see cref="Destroy"/>.</summary>
public sealed class ToastUI : Behaviour
{
    public IUILabel? label;

    public void Destroy() => SceneObject.Destroy(SceneObject);

    /// <summary>An animation event of the template; the toast needs nothing done at that point.</summary>
    public void TweenReverse()
    {
    }
}
