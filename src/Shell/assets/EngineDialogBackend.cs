using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.UI;
using QuorinHot;

/// <summary>
/// The dialogs over the engine: built-in templates of the package, bundle templates through the bundle
/// manager, the canvases of the loaded scenes, the engine's labels and buttons (through adapters added on
/// first use), and button sounds through the sound player given at construction.
/// </summary>
public sealed class EngineDialogBackend : IDialogBackend
{
    private readonly Action<string>? playOnce;

    /// <param name="playOnce">
    /// Plays a clip once at full volume through the sound manager, doing nothing while none is registered;
    /// none while the program has no sound manager at all.
    /// </param>
    public EngineDialogBackend(Action<string>? playOnce = null) => this.playOnce = playOnce;

    public SceneObject InstantiateResource(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        TemplateDocument template = BuiltinResources.Load<TemplateDocument>(name)
            ?? throw new InvalidOperationException($"The package has no built-in template \"{name}\".");
        return template.Instantiate();
    }

    public SceneObject InstantiateBundleAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (BundleManager.Instance.GetAsset(assetName, typeof(TemplateDocument)) is not TemplateDocument template)
        {
            throw new InvalidOperationException($"No bundle holds the template \"{assetName}\".");
        }

        return template.Instantiate();
    }

    /// <summary>
    /// The active root canvases in the order they are drawn, the topmost last: a dialog goes under the last, so it
    /// shows over whatever is on screen (the boot panels stay up over the update scene until the progress screen).
    /// </summary>
    public void GetActiveCanvases(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var roots = new List<Canvas>();
        foreach (Canvas canvas in SceneObject.FindComponents<Canvas>())
        {
            if (canvas.SceneObject.ActiveInHierarchy && canvas.IsRoot)
            {
                roots.Add(canvas);
            }
        }

        roots.Sort(static (a, b) => a.DrawOrder.CompareTo(b.DrawOrder));
        foreach (Canvas canvas in roots)
        {
            results.Add(canvas.SceneObject);
        }
    }

    public void StretchToParent(SceneObject ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (ui.Transform is not RectTransform layout)
        {
            throw new InvalidOperationException($"'{ui.Name}' has no rectangular layout to stretch.");
        }

        layout.OffsetMin = Vector2.Zero;
        layout.OffsetMax = Vector2.Zero;
    }

    public IUILabel? GetLabel(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<IUILabel>()
            ?? (sceneObject.GetComponent<Label>() is null ? null : sceneObject.AddComponent<UILabelAdapter>());
    }

    public IUIButton? GetButton(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<IUIButton>()
            ?? (sceneObject.GetComponent<Button>() is null ? null : sceneObject.AddComponent<UIButtonAdapter>());
    }

    public void PlayOnce(string clipName)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        playOnce?.Invoke(clipName);
    }
}
