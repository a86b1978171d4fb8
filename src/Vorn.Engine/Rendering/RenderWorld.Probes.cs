using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

public sealed partial class RenderWorld
{
    /// <summary>How many of the nearest probes a renderer's light is blended from.</summary>
    public const int ProbesBlended = 4;

    private static readonly int s_reflectionCube = ShaderIds.PropertyToID("_GlossyEnvironmentCubeMap");
    private static readonly int s_reflectionParams = ShaderIds.PropertyToID("_GlossyEnvironmentParams");

    private readonly List<ReflectionProbe> _reflectionProbes = new();
    private LightProbes? _lightProbes;
    private int _probeVersion;

    /// <summary>The scene's light probes; null, or a set with a problem, lights renderers with the ambient light alone.</summary>
    public LightProbes? LightProbes
    {
        get => _lightProbes;
        set
        {
            _lightProbes = value is not null && value.Problem() is null ? value : null;
            _probeVersion++;
        }
    }

    public IReadOnlyList<ReflectionProbe> ReflectionProbes => _reflectionProbes;

    /// <summary>
    /// The probe light at <paramref name="position"/>: the nearest <see cref="ProbesBlended"/> probes weighted by
    /// inverse squared distance (a probe at the point wins alone). False without probes.
    /// </summary>
    public bool SampleProbes(Vector3 position, out SphericalHarmonicsL2 light)
    {
        light = default;
        if (_lightProbes is not { Count: > 0 } set)
        {
            return false;
        }

        Span<int> nearest = stackalloc int[ProbesBlended];
        Span<float> d2 = stackalloc float[ProbesBlended];
        int found = 0;
        ReadOnlySpan<Vector3> positions = set.Positions;
        for (int i = 0; i < positions.Length; i++)
        {
            float d = Vector3.DistanceSquared(positions[i], position);
            if (found < ProbesBlended)
            {
                found++;
            }
            else if (d >= d2[found - 1])
            {
                continue;
            }

            int at = found - 1;
            while (at > 0 && d2[at - 1] > d)
            {
                d2[at] = d2[at - 1];
                nearest[at] = nearest[at - 1];
                at--;
            }

            d2[at] = d;
            nearest[at] = i;
        }

        if (d2[0] < 1e-8f)
        {
            light = set.Coefficients[nearest[0]];
            return true;
        }

        float total = 0f;
        for (int k = 0; k < found; k++)
        {
            float w = 1f / d2[k];
            light += set.Coefficients[nearest[k]] * w;
            total += w;
        }

        light *= 1f / total;
        return true;
    }

    /// <summary>The probe light of a renderer that blends probes, or null for the ambient light.</summary>
    internal ProbeLighting? ProbeLightingFor(Renderer? renderer)
    {
        if (renderer is null || _lightProbes is null || renderer.LightProbeUsage != LightProbeUsage.BlendProbes)
        {
            return null;
        }

        ProbeLighting probe = renderer.Probe ??= new ProbeLighting();
        Vector3 at = renderer.FrameBounds.Center;
        if (probe.SetVersion != _probeVersion || probe.Position != at)
        {
            probe.SetVersion = _probeVersion;
            probe.Position = at;
            SampleProbes(at, out SphericalHarmonicsL2 light);
            probe.Set(light);
        }

        return probe;
    }

    internal void Add(ReflectionProbe probe)
    {
        if (!_reflectionProbes.Contains(probe))
        {
            _reflectionProbes.Add(probe);
        }
    }

    internal void Remove(ReflectionProbe probe) => _reflectionProbes.Remove(probe);

    /// <summary>
    /// The environment cube of the frame: the most important enabled reflection probe's texture, else the
    /// custom reflection when the settings ask for it; none leaves the reflection off.
    /// </summary>
    public Cubemap? FindReflectionCube(out float intensity)
    {
        ReflectionProbe? best = null;
        for (int i = 0; i < _reflectionProbes.Count; i++)
        {
            ReflectionProbe p = _reflectionProbes[i];
            if (!p.IsDestroyed && p.IsActiveAndEnabled && p.Texture is { IsDestroyed: false } && (best is null || p.Importance > best.Importance))
            {
                best = p;
            }
        }

        if (best is not null)
        {
            intensity = best.Intensity * Settings.ReflectionIntensity;
            return best.Texture;
        }

        intensity = Settings.ReflectionIntensity;
        return Settings.DefaultReflectionMode == DefaultReflectionMode.Custom && Settings.CustomReflection is { IsDestroyed: false } custom ? custom : null;
    }

    private void PublishReflection()
    {
        Cubemap? cube = FindReflectionCube(out float intensity);
        Globals.SetTexture(s_reflectionCube, cube);
        Globals.SetVector(s_reflectionParams, new Vector4(cube is null ? 0f : intensity, 0f, 0f, 0f));
    }
}
