using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.UI;

/// <summary>
/// Gives every graphic under a panel one shared soft-edged material, so that inside a <see cref="RectMask"/> they
/// fade out over <see cref="ClipSoftX"/> and <see cref="ClipSoftY"/> canvas units at the clip edges instead of
/// being cut. Set up once, before the first frame: graphics added later keep their own material.
/// </summary>
public sealed class UIAlphaGradient : Behaviour
{
    public const string ShaderName = "Unlit/SoftMask2";

    public const string ClipSoftXProperty = "_ClipSoftX";

    public const string ClipSoftYProperty = "_ClipSoftY";

    /// <summary>The shared material; made from <see cref="ShaderName"/> when not set beforehand.</summary>
    public Material? mat;

    public float ClipSoftX;

    public float ClipSoftY;

    /// <summary>The graphics that were given the material.</summary>
    public Graphic[] Graphics = [];

    protected override void OnStart()
    {
        if (mat is null)
        {
            // The shader cache has logged the missing shader; the graphics keep drawing as they are.
            if (ResManager.GetShader(ShaderName, null) is not ShaderSource shader)
            {
                return;
            }

            mat = new Material(shader) { Name = ShaderName };
        }

        Graphics = [.. SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true)];
        foreach (Graphic graphic in Graphics)
        {
            graphic.Material = mat;
            mat.SetFloat(ClipSoftXProperty, Math.Max(ClipSoftX, 0f));
            mat.SetFloat(ClipSoftYProperty, Math.Max(ClipSoftY, 0f));
        }
    }
}
