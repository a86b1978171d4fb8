/*
 * Checks the wind component through the shader globals it publishes and the render texture it
 * owns. Each test makes its own fixture before any object. One lets the component start with its
 * defaults and runs frames; the others add it to an inactive object, change settings and then
 * activate, because the texture is made on enabling.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render.MIRRATarnEssentials;

namespace Vorn.Tests.Render;

/// <summary>The wind's globals and its texture.</summary>
public class WindTests
{
    [Fact]
    public void Defaults_publish_the_direction_strengths_speeds_and_texture_every_frame()
    {
        using EffectsFixture f = new();
        MIRRATarn_Wind wind = new GameObject("wind").AddComponent<MIRRATarn_Wind>();

        f.Frame();

        Assert.Equal(new Vector4(0, 0, 1, 1), f.Globals.GetVector("_MIRRATarnWindDirSize"));
        Assert.Equal(new Vector4(0.25f, 1f, 0f, 20f), f.Globals.GetVector("_MIRRATarnWindStrengthMultipliers"));
        Assert.Equal(new Vector4(3f, 1f, 1.137f, 1.376f), f.Globals.GetVector("_MIRRATarnMicrowaveWindStreng"));
        RenderTexture rt = Assert.IsType<RenderTexture>(f.Globals.GetTexture("_MIRRATarnWindRT"));
        Assert.Same(wind.WindRenderTexture, rt);
        Assert.Equal((256, 256, RenderTextureFormat.ARGB32), (rt.Width, rt.Height, rt.Format));

        // A quarter turn about Y carries forward (0, 0, 1) to (1, 0, 0). Five decimals are
        // compared because the cosine of a float half pi is not exactly zero.
        wind.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.Frame();
        Vector4 dir = f.Globals.GetVector("_MIRRATarnWindDirSize");
        Assert.Equal(1f, dir.X, 5);
        Assert.Equal(0f, dir.Z, 5);
    }

    [Fact]
    public void A_large_half_float_texture_has_mips_and_repeats()
    {
        using EffectsFixture f = new();
        var go = new GameObject("wind");
        // Inactive while the component is added, so size and format are set before the texture is
        // made from them.
        go.SetActive(false);
        MIRRATarn_Wind wind = go.AddComponent<MIRRATarn_Wind>();
        (wind.Resolution, wind.Format) = (MIRRATarn_Wind.RTSize._512, MIRRATarn_Wind.RTFormat.ARGBHalf);

        go.SetActive(true);

        RenderTexture rt = wind.WindRenderTexture!;
        Assert.Equal((512, 512, RenderTextureFormat.ARGBHalf, true, TextureWrap.Repeat, 0), (rt.Width, rt.Height, rt.Format, rt.UseMipMap, rt.Wrap, rt.Depth));
        Assert.Equal((MIRRATarn_Wind.RTSize._512, MIRRATarn_Wind.RTFormat.ARGBHalf), wind.MadeWith);
    }

    /// <summary>
    /// A base texture assigned beforehand survives the first enabling, but disabling clears the
    /// reference along with the render texture. Enabling again therefore starts from the default
    /// base texture, not the assigned one.
    /// </summary>
    [Fact]
    public void Disabling_destroys_the_texture_and_enabling_again_takes_the_default_base_texture()
    {
        using EffectsFixture f = new();
        var go = new GameObject("wind");
        go.SetActive(false);
        MIRRATarn_Wind wind = go.AddComponent<MIRRATarn_Wind>();
        var own = new Texture2D(4, 4) { Name = "scene wind" };
        wind.WindBaseTex = own;
        go.SetActive(true);
        RenderTexture first = wind.WindRenderTexture!;
        Assert.Same(own, wind.WindBaseTex);

        wind.Enabled = false;
        Assert.True(first.IsDestroyed);
        Assert.Null(wind.WindBaseTex);
        wind.Enabled = true;

        Assert.Equal(MIRRATarn_Wind.DefaultBaseTexture, wind.WindBaseTex!.Name);
        Assert.NotSame(first, wind.WindRenderTexture);
    }
}
