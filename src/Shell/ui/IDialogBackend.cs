using KZ.Engine;

/// <summary>
/// What the dialogs take from the UI, content and sound layers: object templates (built-in and from the
/// bundles), the canvases, layout, labels, buttons and the button sounds. The running program installs one
/// over the engine's UI as <see cref="UICommon.Backend"/>.
/// </summary>
public interface IDialogBackend
{
    /// <summary>A new instance of the package's built-in template <paramref name="name"/>; fails when there is none.</summary>
    SceneObject InstantiateResource(string name);

    /// <summary>A new instance of the bundle template <paramref name="assetName"/> (such as "ToastUI.prefab").</summary>
    SceneObject InstantiateBundleAsset(string assetName);

    /// <summary>Adds the scene objects of the active canvases of the loaded scenes, in the engine's order.</summary>
    void GetActiveCanvases(List<SceneObject> results);

    /// <summary>Sets both offsets of the object's rectangular layout to zero, so it fills its parent.</summary>
    void StretchToParent(SceneObject ui);

    IUILabel? GetLabel(SceneObject sceneObject);

    IUIButton? GetButton(SceneObject sceneObject);

    /// <summary>Plays a sound once at full volume; does nothing while no sound manager is registered.</summary>
    void PlayOnce(string clipName);
}
