namespace Vorn.Engine.Rendering;

/// <summary>
/// Values for one draw that win over the material's: a renderer's own colour, a sprite's texture, a
/// widget draw call's clip rectangle and stencil reference. Thread: main only.
/// </summary>
public sealed class MaterialPropertyBlock : PropertyValues
{
    public bool IsEmpty => Values.IsEmpty;

    public void Clear() => Values.Clear();
}
