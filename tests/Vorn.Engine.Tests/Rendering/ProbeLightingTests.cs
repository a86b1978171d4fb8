/*
 * Checks spherical-harmonic lighting from the maths up to the draw items. The early tests add
 * light to a SphericalHarmonicsL2 and compare Evaluate with values worked out by hand, by
 * numerical sampling and by the shader's polynomial. The later ones install LightProbes on a
 * RenderFixture's world, then sample them directly or render and read the Probes of each DrawItem.
 * The Probes helper builds sets whose probes hold plain ambient light, so a blended result can be
 * read as a single number.
 */
using System.Numerics;
using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Spherical-harmonic light: projection, evaluation, the probe blend and what reaches the device.</summary>
public class ProbeLightingTests
{
    // a directional light's cosine lobe through order 2: 1/4 + cos/2 + 5/16 P2(cos)
    public static TheoryData<string, float, float> DirectionalCases => new()
    {
        { "facing the light", 1f, 1.0625f },
        { "side on", 0f, 0.09375f },
        { "facing away (the lobe's ringing)", -1f, 0.0625f },
        { "at sixty degrees", 0.5f, 0.25f + 0.25f + 0.3125f * -0.125f },
    };

    /// <summary>
    /// Order two only approximates the clamped cosine, so the expected values are not zero behind
    /// the light. Side on, P2(0) is -0.5, which gives 0.25 - 0.15625 = 0.09375; facing away it is
    /// 0.25 - 0.5 + 0.3125 = 0.0625.
    /// </summary>
    [Theory]
    [MemberData(nameof(DirectionalCases))]
    public void A_directional_light_evaluates_to_the_clamped_cosine_through_order_two(string why, float cosine, float expected)
    {
        var sh = new SphericalHarmonicsL2();
        Vector3 toLight = Vector3.Normalize(new Vector3(0.3f, 1f, -0.2f));
        // The three channels differ, so the checks on Y and Z, at half and twice the expected
        // value, would catch mixed-up colours.
        sh.AddDirectionalLight(toLight, new Vector3(1f, 0.5f, 2f));
        Vector3 n = Rotate(toLight, cosine);

        Vector3 light = sh.Evaluate(n);

        Assert.True(MathF.Abs(light.X - expected) < 1e-4f, $"{why}: {light.X} for {expected}");
        Assert.Equal(expected * 0.5f, light.Y, 1e-4f);
        Assert.Equal(expected * 2f, light.Z, 1e-4f);
    }

    [Fact]
    public void Ambient_light_comes_back_the_same_from_every_side_and_in_the_worked_coefficient()
    {
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(new Vector3(0.2f, 0.4f, 0.8f));

        // The constant basis function is 0.282095, and integrating it over the whole sphere
        // multiplies by 4 pi, so an ambient 0.2 is stored as about 0.709.
        Assert.Equal(0.2f * 0.282095f * 4f * MathF.PI, sh[0].X, 5);
        // Light that is equal from every side has no directional part, so the remaining
        // coefficients must be exactly zero.
        for (int i = 1; i < SphericalHarmonicsL2.CoefficientCount; i++)
        {
            Assert.Equal(Vector3.Zero, sh[i]);
        }

        foreach (Vector3 n in new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, Vector3.Normalize(new Vector3(1, -1, 1)) })
        {
            Vector3 e = sh.Evaluate(n);
            Assert.Equal(0.4f, e.Y, 4);
            Assert.Equal(0.8f, e.Z, 4);
        }
    }

    [Fact]
    public void Projecting_samples_of_the_sphere_matches_the_analytic_terms()
    {
        // a sky bright above and dark below, sampled on a Fibonacci sphere
        const int samples = 20000;
        var projected = new SphericalHarmonicsL2();
        // The samples share the sphere's area equally, so each one weighs 4 pi / 20000.
        float solidAngle = 4f * MathF.PI / samples;
        for (int i = 0; i < samples; i++)
        {
            // Takes the middle of equal height bands, from 0.99995 down to -0.99995. Bands of
            // equal height cover equal areas on a sphere, which is what allows a single solid
            // angle for all samples.
            float y = 1f - (2f * i + 1f) / samples;
            float r = MathF.Sqrt(1f - y * y);
            // Each step turns by the golden angle, about 2.4 radians, which keeps neighbouring
            // bands from lining up.
            float phi = i * MathF.PI * (3f - MathF.Sqrt(5f));
            var d = new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r);
            projected.AddSample(d, new Vector3(0.5f + 0.5f * y), solidAngle);
        }

        // radiance 0.5 + 0.5 y is ambient 0.5 plus a linear term, whose cosine convolution is (2/3) 0.5 y
        foreach ((Vector3 n, float expected) in new[] { (Vector3.UnitY, 0.5f + 1f / 3f), (-Vector3.UnitY, 0.5f - 1f / 3f), (Vector3.UnitX, 0.5f) })
        {
            // The tolerance is wider than in the analytic tests because a finite sum stands in for
            // the integral.
            Assert.True(MathF.Abs(projected.Evaluate(n).X - expected) < 2e-3f, $"{n}: {projected.Evaluate(n).X} for {expected}");
        }
    }

    [Fact]
    public void The_packed_values_are_what_the_shader_evaluates()
    {
        var sh = new SphericalHarmonicsL2();
        sh.AddDirectionalLight(new Vector3(1, 2, 3), Vector3.One);
        sh.AddAmbientLight(new Vector3(0.1f));
        Span<Vector4> p = stackalloc Vector4[9];
        sh.Pack(p);
        var n = Vector3.Normalize(new Vector3(-0.4f, 0.7f, 0.2f));

        // the polynomial of the lighting include
        float shader = p[0].X + p[1].X * n.Y + p[2].X * n.Z + p[3].X * n.X + p[4].X * n.X * n.Y + p[5].X * n.Y * n.Z
            + p[6].X * (3 * n.Z * n.Z - 1) + p[7].X * n.X * n.Z + p[8].X * (n.X * n.X - n.Y * n.Y);

        Assert.Equal(sh.Evaluate(n).X, shader, 5);
        Assert.Equal(1f, p[0].W);
    }

    [Fact]
    public void The_blend_takes_a_probe_alone_at_its_place_and_weighs_the_nearest_by_inverse_square_distance()
    {
        using RenderFixture f = new();
        f.World.LightProbes = Probes((new Vector3(0, 0, 0), 1f), (new Vector3(2, 0, 0), 3f), (new Vector3(100, 0, 0), 50f));

        // At zero distance an inverse square weight would divide by zero, so the probe at that
        // spot is taken alone and gives exactly its own 3.
        Assert.True(f.World.SampleProbes(new Vector3(2, 0, 0), out SphericalHarmonicsL2 at));
        Assert.Equal(3f, at.Evaluate(Vector3.UnitY).X, 4);

        // one unit from each of the two near probes, 99 from the far one
        f.World.SampleProbes(new Vector3(1, 0, 0), out SphericalHarmonicsL2 mid);
        float w = 1f / (99f * 99f);
        // The near probes weigh 1 each and the far one 1/9801, giving about 2.0024. The far
        // probe's share is larger than the tolerance, so leaving it out would fail.
        Assert.Equal((1f + 3f + 50f * w) / (2f + w), mid.Evaluate(Vector3.UnitY).X, 1e-4f);
    }

    [Theory]
    [InlineData("counts that disagree", 2, 1, true)]
    [InlineData("a position that is not a number", 1, 1, false)]
    public void A_probe_set_with_a_problem_is_not_installed(string why, int positions, int coefficients, bool finite)
    {
        using RenderFixture f = new();
        var p = Enumerable.Repeat(finite ? Vector3.Zero : new Vector3(float.NaN), positions).ToArray();
        var set = new LightProbes("bad", p, new SphericalHarmonicsL2[coefficients]);

        // Assigning a set whose Problem is not null does not throw; the world simply has no probes
        // afterwards and sampling reports false.
        f.World.LightProbes = set;

        Assert.NotNull(set.Problem());
        Assert.Null(f.World.LightProbes);
        Assert.False(f.World.SampleProbes(Vector3.Zero, out _), why);
    }

    [Fact]
    public void Renderers_that_blend_probes_reach_the_device_with_their_light_and_the_others_without()
    {
        using RenderFixture f = new();
        f.World.LightProbes = Probes((new Vector3(-1, 0, 0), 1f), (new Vector3(1, 0, 0), 2f));
        f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        MeshRenderer lit = f.MakeRenderer(new Vector3(1, 0, 0), new Material("a", f.World.Builtins.Lit), name: "lit");
        MeshRenderer off = f.MakeRenderer(new Vector3(-1, 0, 0), new Material("b", f.World.Builtins.Lit), name: "off");
        off.LightProbeUsage = LightProbeUsage.Off;

        f.Render();
        DrawItem litItem = f.Device.Drawn.Single(d => d.Renderer == lit);
        ProbeLighting first = litItem.Probes!;
        // Copied to an int before the second frame, so a raised version would show even if the
        // same ProbeLighting object is reused. With nothing moved, the version must not change.
        int version = first.Version;
        f.Render();

        Assert.Null(f.Device.Drawn.Single(d => d.Renderer == off).Probes);
        Assert.Equal(2f, first.Light.Evaluate(Vector3.UnitY).X, 4);
        Assert.Equal(version, f.Device.Drawn.Single(d => d.Renderer == lit).Probes!.Version);

        // Moves the renderer onto the other probe, so the next frame has to sample again and yield
        // 1 in place of 2.
        lit.Transform.Position = new Vector3(-1, 0, 0);
        f.Render();
        Assert.Equal(1f, f.Device.Drawn.Single(d => d.Renderer == lit).Probes!.Light.Evaluate(Vector3.UnitY).X, 4);
    }

    [Fact]
    public void A_written_set_reads_back_and_a_malformed_one_is_refused()
    {
        LightProbes set = Probes((new Vector3(1, 2, 3), 0.5f), (new Vector3(-4, 5, 6), 2f));
        (float[] p, float[] c) = set.Encode();
        string json = JsonSerializer.Serialize(new { positions = p, coefficients = c });

        LightProbes read = LightProbes.Decode("p", JsonDocument.Parse(json).RootElement);

        Assert.Equal(set.Positions, read.Positions);
        Assert.Equal(set.Coefficients, read.Coefficients);
        // In turn: two numbers, which cannot form a three-component position; a lone coefficient
        // without a position; and a string where an array belongs.
        foreach (string bad in new[] { """{"positions":[1,2],"coefficients":[]}""", """{"positions":[],"coefficients":[1]}""", """{"positions":"x"}""" })
        {
            Assert.Throws<BundleFormatException>(() => LightProbes.Decode("bad", JsonDocument.Parse(bad).RootElement));
        }
    }

    internal static LightProbes Probes(params (Vector3 At, float Ambient)[] probes)
    {
        var sh = new SphericalHarmonicsL2[probes.Length];
        for (int i = 0; i < probes.Length; i++)
        {
            // The elements are structs that start at zero, so the light is added in place through
            // the array; adding it to a local copy would be lost.
            sh[i].AddAmbientLight(new Vector3(probes[i].Ambient));
        }

        return new LightProbes("probes", probes.Select(p => p.At).ToArray(), sh);
    }

    // a unit vector at the given cosine from d
    private static Vector3 Rotate(Vector3 d, float cosine)
    {
        // The cross product gives a direction at right angles to d. It is zero when d lies along
        // Z, so d must not be parallel to that axis.
        Vector3 side = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitZ));
        // The Max keeps rounding from putting a tiny negative number under the root when the
        // cosine is 1 or -1.
        float sine = MathF.Sqrt(MathF.Max(0f, 1f - cosine * cosine));
        return Vector3.Normalize(d * cosine + side * sine);
    }
}
