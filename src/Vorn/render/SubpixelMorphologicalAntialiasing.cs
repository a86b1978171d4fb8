using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Render;

/// <summary>
/// Anti-aliases the camera's finished picture in three passes: edges found by luminance, blend weights
/// from the area and search lookup textures, then each pixel blended with its neighbours across the
/// edges. Without its shader the picture passes through unchanged (said once in the log).
/// </summary>
/// <remarks>Main thread, inside the camera's render. Stored fields: "quality" (0 low, 1 medium, 2 high), "area", "search".</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "the engine knows both the quality field and its type by these names")]
public sealed class SubpixelMorphologicalAntialiasing : Behaviour, IImageEffect, ITemplateFields
{
    public const string ShaderName = "Hidden/UIPostProcessing/SubpixelMorphologicalAntialiasing";

    public Quality quality = Quality.High;
    public Texture2D? area;
    public Texture2D? search;

    private Shader? _smaaShader;
    private Material? _smaaMaterial;
    private bool _warned;

    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    public enum Pass
    {
        EdgeDetection = 0,
        BlendWeights = 3,
        NeighborhoodBlending = 6,
    }

    /// <summary>The shader from the shader cache, looked up again on each use; none when it is missing.</summary>
    public Shader? SMAAShader
    {
        get
        {
            _smaaShader = ShaderCache.LoadShader(ShaderName);
            return _smaaShader is { IsDestroyed: false } s ? s : null;
        }
    }

    /// <summary>The material on <see cref="SMAAShader"/>, made again when the cache holds another shader.</summary>
    public Material? SMAAMaterial
    {
        get
        {
            if (SMAAShader is not { } shader)
            {
                return null;
            }

            if (_smaaMaterial is { IsDestroyed: false } m && ReferenceEquals(m.Shader, shader))
            {
                return m;
            }

            _smaaMaterial = new Material(shader) { Name = "SMAA" };
            return _smaaMaterial;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        RenderWorld world = Engine.Rendering;
        if (SMAAMaterial is not { } material)
        {
            if (!_warned)
            {
                _warned = true;
                world.Log(Vorn.Engine.LogKind.Warning, $"{ShaderName} is missing: the picture is not anti-aliased");
            }

            world.Blit(source, destination);
            return;
        }

        material.SetTexture(ShaderIDs.AreaTex, area);
        material.SetTexture(ShaderIDs.SearchTex, search);
        var described = new RenderTextureDescriptor(source.Width, source.Height, source.Descriptor.ColorFormat);
        int level = Math.Clamp((int)quality, 0, 2);
        // the edge texture keeps a stencil of the pixels an edge touches, so the later passes draw only
        // those; where the destination has the picture's size, the blend draws over a copy of the picture
        // with that stencil
        RenderTexture edges = world.Pool.Get(described with { DepthBufferBits = 24 });
        RenderTexture? blend = null;
        try
        {
            world.Clear(edges, color: true, depth: true, Color.Clear);
            world.Blit(source, edges, material, (int)Pass.EdgeDetection + level);
            blend = world.Pool.Get(described);
            world.Clear(blend, color: true, depth: false, Color.Clear);
            world.Blit(edges, blend, edges, material, (int)Pass.BlendWeights + level);
            material.SetTexture(ShaderIDs.BlendTex, blend);
            bool masked = false;
            if (destination is not null && destination.Width == source.Width && destination.Height == source.Height && !ReferenceEquals(source, destination))
            {
                // a straight copy of the pixels costs the GL far less than drawing them
                world.CopyTexture(source, destination);
                material.SetFloat(ShaderIDs.Mask, (float)CompareFunction.Equal);
                masked = world.Blit(source, destination, edges, material, (int)Pass.NeighborhoodBlending);
            }

            if (!masked)
            {
                // without the stencil (the screen, another size, a device that cannot pair them) every pixel is drawn
                material.SetFloat(ShaderIDs.Mask, (float)CompareFunction.Always);
                world.Blit(source, destination, material, (int)Pass.NeighborhoodBlending);
            }
        }
        finally
        {
            material.SetTexture(ShaderIDs.BlendTex, null);
            world.Pool.Release(edges);
            world.Pool.Release(blend);
        }
    }

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        quality = (Quality)Math.Clamp(f.IntField(nameof(quality), (int)quality), 0, 2);
        area = f.AssetField(nameof(area), area);
        search = f.AssetField(nameof(search), search);
    }

    public static class ShaderIDs
    {
        public static readonly int Flip = ShaderIds.PropertyToID("SMAA_Flip");
        public static readonly int Flop = ShaderIds.PropertyToID("SMAA_Flop");
        public static readonly int AreaTex = ShaderIds.PropertyToID("_AreaTex");
        public static readonly int SearchTex = ShaderIds.PropertyToID("_SearchTex");
        public static readonly int BlendTex = ShaderIds.PropertyToID("_BlendTex");
        public static readonly int MainTex = ShaderIds.PropertyToID("_MainTex");
        internal static readonly int Mask = ShaderIds.PropertyToID("_SMAAMask");
    }
}
