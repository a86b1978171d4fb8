/*
 * Tests the components that publish lighting as global shader values: the main directional light
 * and its spot variant, the rim light and the area lights. The main-light tests put lights under
 * an object that carries ColorCorrectionUpdator, call Refresh or run a frame, and read the globals
 * back by name. Several tests plant a value or keyword beforehand, because part of the contract is
 * which globals a component overwrites and which it leaves standing.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

public class LightGlobalsTests
{
    /// <summary>
    /// Lights are listed in creation order, followed by the index of the expected one, or -1 for
    /// none. Casting shadows outranks weight, so 0.5 with shadows beats 1 without. Among equals the
    /// earlier stays: of the two lights at 0.9, index 1 wins.
    /// </summary>
    public static TheoryData<string, (float Intensity, bool Shadows, bool Hair)[], int> MainLightCases => new()
    {
        { "a shadow caster wins over a brighter light", [(1f, false, false), (0.5f, true, false)], 1 },
        { "equal casters keep the first", [(0.5f, true, false), (0.5f, true, false)], 0 },
        { "the brighter caster wins", [(0.5f, true, false), (0.8f, true, false)], 1 },
        { "without casters the brightest", [(0.3f, false, false), (0.9f, false, false), (0.9f, false, false)], 1 },
        { "the hair layer is never chosen", [(0.2f, false, false), (1f, true, true)], 0 },
        { "no candidate", [(1f, true, true)], -1 },
    };

    [Theory]
    [MemberData(nameof(MainLightCases))]
    public void The_main_light_is_chosen_by_shadows_then_weight(string name, (float Intensity, bool Shadows, bool Hair)[] lights, int expected)
    {
        using EffectsFixture f = new();
        var root = new GameObject("lights");
        ColorCorrectionUpdator updator = root.AddComponent<ColorCorrectionUpdator>();
        var made = new List<Light>();
        foreach ((float intensity, bool shadows, bool hair) in lights)
        {
            Light l = f.Light("l" + made.Count, LightType.Directional, intensity, Color.White, shadows ? LightShadows.Hard : LightShadows.None, root.Transform);
            if (hair)
            {
                // The layer is set before Refresh runs, as that call makes the choice.
                l.GameObject.Layer = f.Engine.Layers.NameToLayer("Hair");
            }

            made.Add(l);
        }

        // Brighter than the others and casting shadows, this light would win every case if its
        // type were not checked.
        f.Light("point", LightType.Point, 9f, Color.White, LightShadows.Hard, root.Transform);
        updator.Refresh();

        // Compared by reference, because two lights of a case can have identical settings.
        Assert.True(expected < 0 ? updator.MainLight is null : ReferenceEquals(made[expected], updator.MainLight), name);
        Assert.DoesNotContain(updator.DirLightArray, l => l.Type != LightType.Directional);
    }

    [Fact]
    public void The_weight_uses_the_published_colour_factors()
    {
        using EffectsFixture f = new();
        Light l = f.Light("l", LightType.Directional, 2f, new Color(1f, 0.5f, 0.25f));
        // The factors are 0.53, 0.33 and 0.13: green 0.5 gives 0.165 and blue 0.25 gives 0.0325.
        // The sum 0.7275 times the intensity 2 makes 1.455.
        Assert.Equal(2f * (0.53f + 0.165f + 0.0325f), ColorCorrectionUpdator.Weight(l), 5);
    }

    [Fact]
    public void A_directional_main_light_publishes_the_direction_towards_it()
    {
        using EffectsFixture f = new();
        Transform root = UpdatorRoot();
        Light sun = f.Light("sun", LightType.Directional, 1f, Color.White, parent: root);
        // A quarter turn about x points the light straight down, so the direction towards it is
        // +y, with w at 0.
        sun.Transform.Rotation = QuaternionMath.Euler(90f, 0f, 0f);
        // Switched on beforehand to show that a plain directional main light turns it off.
        f.Globals.EnableKeyword(ColorCorrectionUpdator.SpotKeyword);

        f.Frame();

        Vector4 dir = f.Globals.GetVector("MainLightDir");
        Assert.True(Vector4.Distance(new Vector4(0, 1, 0, 0), dir) < 1e-5f, dir.ToString());
        Assert.False(f.Globals.IsKeywordEnabled(ColorCorrectionUpdator.SpotKeyword));
    }

    [Fact]
    public void A_spot_main_light_publishes_its_position_cookie_and_rows()
    {
        using EffectsFixture f = new();
        // The light itself stays directional; the TrickySpotLight on the same object is what makes
        // it publish as a spot.
        Light light = f.Light("spot", LightType.Directional, 1f, Color.White, parent: UpdatorRoot());
        TrickySpotLight spot = light.GameObject.AddComponent<TrickySpotLight>();
        (spot.range, spot.spotAngle, spot.spotCookie) = (10f, 90f, new Texture2D(4, 4));

        f.Frame();

        Assert.True(f.Globals.IsKeywordEnabled(ColorCorrectionUpdator.SpotKeyword));
        // Neither the light nor its parent was moved, so the position is the origin.
        Assert.Equal(Vector4.Zero, f.Globals.GetVector("SpotLightPos"));
        Assert.Same(spot.spotCookie, f.Globals.GetTexture("SpotLightCookie"));
        Vector4[] rows = [.. Enumerable.Range(0, 4).Select(i => f.Globals.GetVector("SpotLightMatrix_R" + i))];
        // A range of 10 scales the first three rows by 1/10, and at an angle of 90 degrees the
        // fourth row takes 0.2 of z. A point 5 ahead thus gives 0.5 in the third row and 1 in the
        // fourth.
        Vector4[] expected = [new(0.1f, 0, 0, 0), new(0, 0.1f, 0, 0), new(0, 0, 0.1f, 0), new(0, 0, 0.2f, 0)];
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector4.Distance(expected[i], rows[i]) < 1e-5f, $"row {i}: {rows[i]}");
        }

        // switching the spot off only drops the keyword; the rows stay
        spot.Enabled = false;
        f.Frame();
        Assert.False(f.Globals.IsKeywordEnabled(ColorCorrectionUpdator.SpotKeyword));
        Assert.Equal(expected[3], f.Globals.GetVector("SpotLightMatrix_R3"), new VectorComparer());
    }

    [Fact]
    public void Without_a_main_light_only_the_colour_is_cleared()
    {
        using EffectsFixture f = new();
        Transform root = UpdatorRoot();
        f.Globals.SetVector("MainLightColor_LC", Vector4.One);
        // Planted values: the direction and the keyword must come through the frame unchanged,
        // while the colour must not.
        f.Globals.SetVector("MainLightDir", new Vector4(1, 2, 3, 0));
        f.Globals.EnableKeyword(ColorCorrectionUpdator.SpotKeyword);

        f.Frame();

        Assert.Equal(Vector4.Zero, f.Globals.GetVector("MainLightColor_LC"));
        Assert.Equal(new Vector4(1, 2, 3, 0), f.Globals.GetVector("MainLightDir"));
        Assert.True(f.Globals.IsKeywordEnabled(ColorCorrectionUpdator.SpotKeyword));

        // a main light whose component is off counts as none
        Light sun = f.Light("sun", LightType.Directional, 1f, Color.White, parent: root);
        sun.Enabled = false;
        // The first frame cleared the colour, so it is planted again to make the second clearing
        // visible.
        f.Globals.SetVector("MainLightColor_LC", Vector4.One);
        f.Frame();
        Assert.Equal(Vector4.Zero, f.Globals.GetVector("MainLightColor_LC"));
    }

    [Fact]
    public void The_rim_light_publishes_every_frame_and_keeps_its_band_at_least_one()
    {
        using EffectsFixture f = new();
        SilhouetteLight rim = new GameObject("rim").AddComponent<SilhouetteLight>();
        (rim.color, rim.Intensity, rim.Side, rim.BandWidth) = (new Color(1, 0.5f, 0, 1), 2f, true, 0.3f);

        f.Frame();

        // The component raises its own field from 0.3 to 1, not just the published value.
        Assert.Equal(1f, rim.BandWidth);
        Assert.Equal(1f, f.Globals.GetFloat("_SilhouetteLightBand"));
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), f.Globals.GetVector("_SilhouetteLight"));
        Assert.Equal((2f, 1f), (f.Globals.GetFloat("_SilhouetteLightIntensity"), f.Globals.GetFloat("_SilhouetteLightDir")));

        rim.Enabled = false;
        rim.Intensity = 5f;
        f.Frame();
        // A component that is off publishes nothing, so the new intensity 5 stays unseen and the
        // last value remains.
        Assert.Equal(2f, f.Globals.GetFloat("_SilhouetteLightIntensity"));
    }

    [Fact]
    public void Area_lights_start_as_four_empty_slots()
    {
        using EffectsFixture f = new();
        new GameObject("area").AddComponent<RectLightUploader>();
        f.Frame();
        Assert.Equal(0f, f.Globals.GetFloat("AreaLightLength"));
        Assert.True(f.Globals.Values.TryGetMatrixArray(Shader.PropertyToID("SamplePointArray"), out Matrix4x4[] points));
        // The arrays are compared element by element, so each slot must be an all-zero matrix and
        // not identity.
        Assert.Equal(new Matrix4x4[4], points);
        Assert.True(f.Globals.Values.TryGetFloatArray(Shader.PropertyToID("AreaLightIntensity"), out float[] intensity));
        Assert.Equal(new float[4], intensity);
        foreach (string name in new[] { "AreaLightColor", "AreaLightDirWS", "AreaLightPositionWS" })
        {
            Assert.True(f.Globals.Values.TryGetVectorArray(Shader.PropertyToID(name), out Vector4[] v));
            Assert.Equal(new Vector4[4], v);
        }
    }

    /// <summary>An object with a main-light updator, for the lights to go under.</summary>
    private static Transform UpdatorRoot()
    {
        var root = new GameObject("lights");
        root.AddComponent<ColorCorrectionUpdator>();
        return root.Transform;
    }

    private sealed class VectorComparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) < 1e-5f;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }
}
