namespace Vorn.Engine.Rendering;

/// <summary>The kind of value a shader property holds.</summary>
public enum ShaderPropertyType
{
    Float = 0,
    Range = 1,
    Int = 2,
    Color = 3,
    Vector = 4,
    Texture = 5,
    Matrix = 6,
}
