using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

public sealed partial class RenderWorld
{
    private const int MaxFallbacks = 4;

    private Material? _errorMaterial;
    private Material? _blitMaterial;
    private Material? _spriteMaterial;
    private Material? _defaultMaterial;
    private Material? _uiMaterial;
    private Texture2D? _white;
    private Texture2D? _black;
    private Texture2D? _clear;
    private Texture2D? _grey;
    private Texture2D? _bump;
    private Mesh? _fullScreenQuad;

    /// <summary>The magenta material drawn for missing materials and shaders that fail to compile.</summary>
    public Material ErrorMaterial => Alive(ref _errorMaterial, static w => new Material("Error", w.Builtins.Error));

    /// <summary>The material of plain copies.</summary>
    public Material BlitMaterial => Alive(ref _blitMaterial, static w => new Material("Blit", w.Builtins.Blit));

    /// <summary>What sprite renderers draw with unless given a material.</summary>
    public Material SpriteMaterial => Alive(ref _spriteMaterial, static w => new Material("Sprites-Default", w.Builtins.Sprite));

    /// <summary>A lit white material, for meshes set up in code.</summary>
    public Material DefaultMaterial => Alive(ref _defaultMaterial, static w => new Material("Default-Material", w.Builtins.Lit));

    /// <summary>The widget kit's default material.</summary>
    public Material UIMaterial => Alive(ref _uiMaterial, static w => new Material("Default-UI", w.Builtins.UI));

    public Texture2D WhiteTexture => Alive(ref _white, static _ => Solid("white", 255, 255, 255, 255));

    public Texture2D BlackTexture => Alive(ref _black, static _ => Solid("black", 0, 0, 0, 255));

    /// <summary>Black and fully transparent.</summary>
    public Texture2D ClearTexture => Alive(ref _clear, static _ => Solid("clear", 0, 0, 0, 0));

    public Texture2D GreyTexture => Alive(ref _grey, static _ => Solid("grey", 128, 128, 128, 255));

    /// <summary>A flat normal map.</summary>
    public Texture2D BumpTexture => Alive(ref _bump, static _ => Solid("bump", 128, 128, 255, 255));

    /// <summary>A quad from (-1, -1) to (1, 1) with texture coordinates 0 to 1: drawn with identity matrices it covers the target.</summary>
    public Mesh FullScreenQuad => Alive(ref _fullScreenQuad, static _ => MakeQuad());

    /// <summary>The texture a sampler gets when nothing sets it: the shader property's default name, else white.</summary>
    public Texture DefaultTexture(string name) => DefaultTextures.ByName(name);

    /// <summary>The four default textures, made again where one was destroyed.</summary>
    public DefaultTextureSet DefaultTextures => new(WhiteTexture, BlackTexture, GreyTexture, BumpTexture);

    /// <summary>The shader a material draws with: its own, else one found by its shader name, else the error shader.</summary>
    public Shader ResolveShader(Material material)
    {
        if (material.Shader is { IsDestroyed: false } own)
        {
            return own;
        }

        if (FindShader(material.ShaderName) is { } found)
        {
            material.Shader = found;
            return found;
        }

        return Builtins.Error;
    }

    /// <summary>
    /// The sub-shader a shader draws with under the LOD limits, following fallbacks by name when none of its
    /// own is within them; <paramref name="shader"/> becomes the shader that provides it. Null when nothing
    /// is within the limits (nothing is drawn).
    /// </summary>
    public ShaderSubShader? SelectSubShader(ref Shader shader)
    {
        Shader current = shader;
        for (int i = 0; i <= MaxFallbacks; i++)
        {
            if (current.GetSubShader(GlobalMaximumLod) is { } sub)
            {
                shader = current;
                return sub;
            }

            if (FindShader(current.Fallback) is not { } next || ReferenceEquals(next, current))
            {
                break;
            }

            current = next;
        }

        return null;
    }

    /// <summary>
    /// The keyword variant a draw uses: the material's and the global keywords the shader declares, the
    /// instancing keyword exactly when the draw is instanced, the lightmap keyword when it samples one, and
    /// no shadow keyword for a renderer that does not receive shadows.
    /// </summary>
    public ShaderVariant GetVariant(in DrawItem item)
    {
        Shader shader = item.Shader;
        ulong mask = item.Material.KeywordMask(shader) | Globals.KeywordMask(shader);
        mask = Switch(mask, shader.InstancingBit, item.InstanceCount > 0);
        mask = Switch(mask, shader.LightmapBit, item.LightmapIndex >= 0 && LightmapAt(item.LightmapIndex) is not null);
        if (!item.ReceiveShadows)
        {
            mask = Switch(mask, shader.ShadowsBit, false);
        }

        return item.Pass.GetVariant(mask);
    }

    /// <summary>The error shader's variant for a draw whose own variant failed.</summary>
    public ShaderVariant GetErrorVariant(in DrawItem item)
    {
        Shader error = Builtins.Error;
        return error.Passes[0].GetVariant(Switch(0, error.InstancingBit, item.InstanceCount > 0));
    }

    public Texture2D? LightmapAt(int index) => (uint)index < (uint)Lightmaps.Count && Lightmaps[index] is { IsDestroyed: false } map ? map : null;

    private static ulong Switch(ulong mask, int bit, bool on)
    {
        if (bit < 0)
        {
            return mask;
        }

        return on ? mask | (1UL << bit) : mask & ~(1UL << bit);
    }

    /// <summary>The built-in in <paramref name="field"/>, made again when missing (static makers: nothing is allocated per use).</summary>
    private T Alive<T>(ref T? field, Func<RenderWorld, T> make)
        where T : Asset
    {
        if (field is null || field.IsDestroyed)
        {
            using (Engine.Enter())
            {
                field = make(this);
            }
        }

        return field;
    }

    private static Texture2D Solid(string name, byte r, byte g, byte b, byte a)
    {
        var pixels = new byte[4 * 4 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        return new Texture2D(name, 4, 4, pixels) { Filter = TextureFilter.Point };
    }

    private static Mesh MakeQuad()
    {
        Mesh quad = PrimitiveMeshes.Quad();
        quad.Name = "FullScreenQuad";
        quad.Bounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        return quad;
    }
}
