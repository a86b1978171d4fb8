using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>The textures a sampler gets when nothing sets it, by the shader property's default name; white for any other name.</summary>
/// <remarks>A device takes the set once per draw call instead of asking the render world per texture.</remarks>
public readonly record struct DefaultTextureSet(Texture White, Texture Black, Texture Grey, Texture Bump)
{
    public Texture ByName(string name) => name switch
    {
        "black" => Black,
        "grey" or "gray" => Grey,
        "bump" or "normal" => Bump,
        _ => White,
    };
}
