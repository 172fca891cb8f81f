namespace KZ.Engine.UI;

/// <summary>
/// A component that rewrites the mesh of the graphic on its object each time that mesh is generated
/// (letter spacing, gradients, outlines). Modifiers run in component order after the graphic's own mesh.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}
