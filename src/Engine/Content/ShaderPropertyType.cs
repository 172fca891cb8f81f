namespace KZ.Engine.Content;

/// <summary>The kind of value a shader property holds, which a material's value must match.</summary>
public enum ShaderPropertyType
{
    Float,

    Color,

    Vector,

    Texture,
}
