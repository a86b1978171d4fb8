/*
 * Computes sun and sky light by casting rays against the scene's shadow casters. Bake checks the
 * options and the estimated work, then makes one lightmap per target in order, and the probe grid
 * last. For a lightmap, Rasterise finds the surface point behind each texel, Receive lights it,
 * and Dilate widens the result past the UV edges. Rows and probes run in parallel: threads only
 * read the scene, write to slots of their own, and build a separate sampler for each texel or
 * probe.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.LightBaker;

/// <summary>One lightmap: the light each texel receives (RGB, as the lit shader multiplies albedo with).</summary>
public sealed record BakedLightmap(string RendererName, int Size, Vector3[] Light);

/// <summary>
/// Bakes the light of the sun (with shadows from the casters' triangles) and of the sky (occluded by them,
/// sampled over the upper hemisphere) into lightmaps and a grid of light probes.
/// </summary>
public static class Baker
{
    // rays start this far off the surface so that it does not shadow itself
    private const float RayOffset = 2e-3f;
    /// <summary>
    /// Casters farther away than this along a ray throw no shadow.
    /// </summary>
    private const float RayReach = 1e4f;
    /// <summary>
    /// Each pass widens the islands by one texel, so two give a two-texel border.
    /// </summary>
    private const int DilatePasses = 2;

    /// <summary>The ray-triangle tests a bake of <paramref name="scene"/> would run at most.</summary>
    public static double Work(BakeScene scene, BakeOptions options)
    {
        // The cast comes first so that the products are worked out in double and cannot overflow
        // an int.
        double texels = (double)scene.Targets.Count * options.LightmapSize * options.LightmapSize;
        double probes = (double)options.ProbeGrid.X * options.ProbeGrid.Y * options.ProbeGrid.Z;
        // The extra ray is the one to the sun. Ten targets of 128 x 128 texels with 64 sky samples
        // make 163,840 x 65 = 10,649,600 rays; against 1,000 triangles that is about 1.1e10 tests.
        double rays = (texels * (options.SkySamples + 1)) + (probes * (options.ProbeSamples + 1));
        // Counting at least one triangle keeps the cost of the rays themselves in the estimate
        // when nothing casts shadows.
        return rays * Math.Max(1, scene.Casters.TriangleCount);
    }

    public static (List<BakedLightmap> Lightmaps, LightProbes Probes) Bake(BakeScene scene, BakeOptions options, Action<string>? progress = null)
    {
        options.Check();
        double work = Work(scene, options);
        // Refused before any texel is allocated or ray cast, so an oversized request fails at
        // once.
        if (work > BakeOptions.MaxWork)
        {
            throw new BakeException($"the bake would run {work:0.#e0} ray-triangle tests, more than {BakeOptions.MaxWork:0.#e0}: lower the lightmap size, the samples or the probe grid, or simplify the scene ({scene.Casters.TriangleCount} shadow-casting triangles)");
        }

        var maps = new List<BakedLightmap>(scene.Targets.Count);
        for (int i = 0; i < scene.Targets.Count; i++)
        {
            LightmapTarget target = scene.Targets[i];
            // The target's index doubles as the sampler stream, which gives equal texels of two
            // maps different sample numbers.
            maps.Add(new BakedLightmap(target.RendererName, options.LightmapSize, BakeLightmap(scene, target, options, (ulong)i, progress)));
        }

        return (maps, BakeProbes(scene, options, progress));
    }

    private static Vector3[] BakeLightmap(BakeScene scene, LightmapTarget target, BakeOptions options, ulong stream, Action<string>? progress)
    {
        int size = options.LightmapSize;
        var points = new (Vector3 Position, Vector3 Normal)[size * size];
        var covered = new bool[size * size];
        Rasterise(target, size, points, covered);
        var light = new Vector3[size * size];
        int done = 0, reported = 0;
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                int texel = (y * size) + x;
                if (covered[texel])
                {
                    // The target sits in the high bits and the texel in the low 32, so no two
                    // texels of a bake share a number. Target 2, texel 5 gives 2 x 2^32 + 5.
                    var sampler = new Sampler(options.Seed, (stream << 32) | (uint)texel);
                    light[texel] = Receive(scene, points[texel].Position, points[texel].Normal, options.SkySamples, ref sampler);
                }
            }

            // Works in tenths: of 128 rows, the 13th finished gives 130 / 128 = 1, or 10%. The
            // exchange returns the previous value, so of two threads racing with the same tenth
            // only the first reports it. The callback runs on worker threads.
            int now = Interlocked.Increment(ref done) * 10 / size;
            if (progress is not null && now > Volatile.Read(ref reported) && Interlocked.Exchange(ref reported, now) < now)
            {
                progress($"{target.RendererName}: lightmap {now * 10}%");
            }
        });
        // Has to wait until all rows are done, because it copies light between them.
        Dilate(light, covered, size);
        return light;
    }

    /// <summary>The light a surface at a point with a unit normal receives from the sun and the sky.</summary>
    public static Vector3 Receive(BakeScene scene, Vector3 position, Vector3 normal, int samples, ref Sampler sampler)
    {
        Vector3 origin = position + (normal * RayOffset);
        Vector3 light = Vector3.Zero;
        // Without a sun ToSun is zero, so facing is 0 and no shadow ray is cast. Surfaces turned
        // away from the sun skip the ray as well.
        float facing = Vector3.Dot(normal, scene.ToSun);
        if (facing > 0f && !scene.Casters.Occluded(origin, scene.ToSun, RayReach))
        {
            light += scene.SunColor * facing;
        }

        int open = 0;
        for (int i = 0; i < samples; i++)
        {
            // These directions are already weighted by the cosine, so each open one counts the
            // same and needs no further factor.
            Vector3 d = sampler.Hemisphere(i, samples, normal, cosine: true);
            // Directions below the horizon see no sky but still count as samples. A wall in the
            // open therefore gets about half the sky, and a face looking straight down gets none.
            if (d.Y > 0f && !scene.Casters.Occluded(origin, d, RayReach))
            {
                open++;
            }
        }

        // With 48 of 64 directions open the surface takes 0.75 of the sky colour. The division
        // needs samples above zero.
        return light + (scene.Sky * ((float)open / samples));
    }

    /// <summary>Finds the surface point behind each texel centre that a triangle of the second UV set covers.</summary>
    private static void Rasterise(LightmapTarget target, int size, (Vector3 Position, Vector3 Normal)[] points, bool[] covered)
    {
        int[] tris = target.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            Vector2 a = target.Uv[ia] * size, b = target.Uv[ib] * size, c = target.Uv[ic] * size;
            // Twice the signed area in texels. Dividing the weights by it cancels the sign, so
            // triangles of either winding are filled; near-zero areas are skipped because the
            // division would blow up.
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-12f)
            {
                continue;
            }

            // The box is clipped to the map, so UVs outside 0..1 cannot index past the arrays.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Weights of the three corners at the texel centre. For corners (0, 0), (4,
                    // 0), (0, 4) and texel (1, 0), the centre is (1.5, 0.5), the area 16, and the
                    // weights 0.5, 0.375 and 0.125.
                    float wa = Cross(b - p, c - p) / area, wb = Cross(c - p, a - p) / area, wc = 1f - wa - wb;
                    // The small tolerance keeps a centre on a shared edge from being missed by
                    // both triangles. Where triangles overlap, the first one keeps the texel.
                    if (wa < -1e-5f || wb < -1e-5f || wc < -1e-5f || covered[(y * size) + x])
                    {
                        continue;
                    }

                    Vector3 position = (target.Positions[ia] * wa) + (target.Positions[ib] * wb) + (target.Positions[ic] * wc);
                    // Blending shortens normals that differ, so the result is brought back to unit
                    // length for the cosine in Receive.
                    Vector3 normal = Vector3.Normalize((target.Normals[ia] * wa) + (target.Normals[ib] * wb) + (target.Normals[ic] * wc));
                    points[(y * size) + x] = (position, normal);
                    covered[(y * size) + x] = true;
                }
            }
        }
    }

    // texels just outside the UV islands take a covered neighbour's light, so filtering does not pull in black
    private static void Dilate(Vector3[] light, bool[] covered, int size)
    {
        for (int pass = 0; pass < DilatePasses; pass++)
        {
            // Newly filled texels are marked in the copy, not in covered. Otherwise the scan would
            // read them in the same pass and smear one texel along a whole row.
            var next = (bool[])covered.Clone();
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    if (covered[(y * size) + x])
                    {
                        continue;
                    }

                    for (int k = 0; k < 4; k++)
                    {
                        // Tries right, left, then the rows above and below in index; the first
                        // covered neighbour is copied whole, without averaging.
                        int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                        if (nx >= 0 && ny >= 0 && nx < size && ny < size && covered[(ny * size) + nx])
                        {
                            light[(y * size) + x] = light[(ny * size) + nx];
                            next[(y * size) + x] = true;
                            break;
                        }
                    }
                }
            }

            Array.Copy(next, covered, covered.Length);
        }
    }

    private static LightProbes BakeProbes(BakeScene scene, BakeOptions options, Action<string>? progress)
    {
        // The grid spans the lightmapped meshes only; casters without a second UV set do not widen
        // it.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (LightmapTarget target in scene.Targets)
        {
            foreach (Vector3 p in target.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        (int nx, int ny, int nz) = options.ProbeGrid;
        var positions = new Vector3[nx * ny * nz];
        // z runs fastest and x slowest, so the index is (x * ny + y) * nz + z. In a 5 x 3 x 5
        // grid, probe (1, 2, 3) is number 28.
        for (int x = 0, i = 0; x < nx; x++)
        {
            for (int y = 0; y < ny; y++)
            {
                for (int z = 0; z < nz; z++, i++)
                {
                    positions[i] = new Vector3(
                        Along(min.X, max.X, x, nx),
                        min.Y + Along(options.ProbeHeights.Low, options.ProbeHeights.High, y, ny),
                        Along(min.Z, max.Z, z, nz));
                }
            }
        }

        var light = new SphericalHarmonicsL2[positions.Length];
        Parallel.For(0, positions.Length, i =>
        {
            // Bit 48 keeps the probes' sampler numbers apart from those of the texels.
            var sampler = new Sampler(options.Seed, (1UL << 48) | (uint)i);
            light[i] = Probe(scene, positions[i], options.ProbeSamples, ref sampler);
        });
        progress?.Invoke($"{positions.Length} probes");
        return new LightProbes("baked probes", positions, light);
    }

    /// <summary>The light arriving at a point: the sun when it is in sight, the sky over every open upward direction.</summary>
    public static SphericalHarmonicsL2 Probe(BakeScene scene, Vector3 position, int samples, ref Sampler sampler)
    {
        var sh = new SphericalHarmonicsL2();
        // No surface normal filters the sun here, so a missing sun has to be tested for directly.
        if (scene.ToSun != Vector3.Zero && !scene.Casters.Occluded(position, scene.ToSun, RayReach))
        {
            sh.AddDirectionalLight(scene.ToSun, scene.SunColor);
        }

        // The solid angle each sample stands for, as the directions are spread evenly over the 2π
        // of the upper hemisphere: about 0.0245 for 256 samples.
        float share = 2f * MathF.PI / samples;
        for (int i = 0; i < samples; i++)
        {
            Vector3 d = sampler.Hemisphere(i, samples, Vector3.UnitY, cosine: false);
            if (!scene.Casters.Occluded(position, d, RayReach))
            {
                sh.AddSample(d, scene.Sky, share);
            }
        }

        return sh;
    }

    /// <summary>
    /// A single point goes to the middle, which also avoids dividing by zero. Three points from 0
    /// to 10 land on 0, 5 and 10.
    /// </summary>
    private static float Along(float low, float high, int i, int count) => count == 1 ? (low + high) * 0.5f : low + ((high - low) * i / (count - 1));

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
