namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// A piece of the render pipeline listed in its asset: made once (<see cref="Create"/>, when the pipeline first
/// draws with the asset), then asked every camera frame to queue its passes (<see cref="AddRenderPasses"/>).
/// </summary>
public abstract class ScriptableRendererFeature
{
    public string Name { get; set; } = "";

    /// <summary>Whether the pipeline asks the feature for passes; off after its content was found broken.</summary>
    public bool IsActive { get; private set; } = true;

    public void SetActive(bool active) => IsActive = active;

    public abstract void Create();

    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData);

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}
