/*
 * Runs an anti-aliasing shader over the camera's picture as an image effect. OnRenderImage makes
 * its material on demand, copies the tuning fields into it each time, and then blits from source
 * to destination in one pass, or in two through a pooled texture when luminance has to be
 * calculated first. ApplyFields fills the same tuning fields from template data, so a change shows
 * at the next render. Every path through OnRenderImage writes the destination, including the one
 * without a shader.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Render;

/// <summary>
/// Anti-aliases the camera's finished picture in one pass that blends across local contrast edges,
/// reading luminance from green, alpha, or (in a first pass) computed into alpha. Without its shader the
/// picture passes through unchanged (said once in the log).
/// </summary>
/// <remarks>
/// Main thread, inside the camera's render. Stored fields: "luminanceSource" (0 alpha, 1 green, 2 calculate),
/// "contrastThreshold", "relativeThreshold", "subpixelBlending".
/// </remarks>
public sealed class FastApproximateAntiAliasing : Behaviour, IImageEffect, ITemplateFields
{
    public const string ShaderName = "Hidden/PostProcess/FastApproximateAntiAliasing";
    public const string LuminanceGreenKeyword = "LUMINANCE_GREEN";

    public Shader? fxaaShader;
    public LuminanceMode luminanceSource = LuminanceMode.Green;
    public float contrastThreshold = 0.0312f;
    public float relativeThreshold = 0.063f;
    public float subpixelBlending = 1f;

    private Material? _fxaaMaterial;
    /// <summary>
    /// Limits the missing-shader warning to one per component, since the load is tried again at
    /// each render.
    /// </summary>
    private bool _warned;

    public enum LuminanceMode
    {
        Alpha = 0,
        Green = 1,
        Calculate = 2,
    }

    /// <summary>
    /// The values are passed to Blit as pass indices, so they must match the order of the passes in
    /// the shader.
    /// </summary>
    public enum Pass
    {
        luminance = 0,
        fxaa = 1,
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        RenderWorld world = Engine.Rendering;
        // Covers both the first render and a material destroyed since; either way the shader is
        // looked up again.
        if (_fxaaMaterial is not { IsDestroyed: false })
        {
            fxaaShader = ShaderCache.LoadShader(ShaderName);
            _fxaaMaterial = fxaaShader is null ? null : new Material(fxaaShader) { Name = "FXAA" };
        }

        if (_fxaaMaterial is not { } material)
        {
            if (!_warned)
            {
                _warned = true;
                world.Log(Vorn.Engine.LogKind.Warning, $"{ShaderName} is missing: the picture is not anti-aliased");
            }

            world.Blit(source, destination);
            return;
        }

        material.SetFloat(ShaderIDs.ContrastThreshold, contrastThreshold);
        material.SetFloat(ShaderIDs.RelativeThreshold, relativeThreshold);
        material.SetFloat(ShaderIDs.SubpixelBlending, subpixelBlending);
        if (luminanceSource == LuminanceMode.Calculate)
        {
            // The keyword stays set on the material between renders, so each mode sets or clears
            // it explicitly. Here it must be off, because the second pass takes luminance from
            // alpha.
            material.DisableKeyword(LuminanceGreenKeyword);
            // Same size and colour format as the source, because the second pass reads only this
            // texture and not the source.
            RenderTexture luminance = world.Pool.Get(new RenderTextureDescriptor(source.Width, source.Height, source.Descriptor.ColorFormat));
            try
            {
                world.Blit(source, luminance, material, (int)Pass.luminance);
                world.Blit(luminance, destination, material, (int)Pass.fxaa);
            }
            finally
            {
                // Returns the texture to the pool even when a blit throws.
                world.Pool.Release(luminance);
            }

            return;
        }

        if (luminanceSource == LuminanceMode.Green)
        {
            material.EnableKeyword(LuminanceGreenKeyword);
        }
        else
        {
            material.DisableKeyword(LuminanceGreenKeyword);
        }

        world.Blit(source, destination, material, (int)Pass.fxaa);
    }

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        // The clamp keeps the cast inside the enum: a stored 7 becomes 2 (Calculate) and -1
        // becomes 0 (Alpha).
        luminanceSource = (LuminanceMode)Math.Clamp(f.IntField(nameof(luminanceSource), (int)luminanceSource), 0, 2);
        contrastThreshold = f.FloatField(nameof(contrastThreshold), contrastThreshold);
        relativeThreshold = f.FloatField(nameof(relativeThreshold), relativeThreshold);
        subpixelBlending = f.FloatField(nameof(subpixelBlending), subpixelBlending);
    }

    public static class ShaderIDs
    {
        public static readonly int ContrastThreshold = ShaderIds.PropertyToID("_ContrastThreshold");
        public static readonly int RelativeThreshold = ShaderIds.PropertyToID("_RelativeThreshold");
        public static readonly int SubpixelBlending = ShaderIds.PropertyToID("_SubpixelBlending");
    }
}
