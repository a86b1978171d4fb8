using System.Globalization;

namespace Vorn.LightBaker;

/// <summary>What to bake and how finely; the bounds keep a request from running away.</summary>
public sealed record BakeOptions
{
    public const int MaxLightmapSize = 1024;
    public const int MaxSamples = 1024;

    /// <summary>Most ray-triangle tests one bake may ask for (about a minute on one core).</summary>
    public const double MaxWork = 2e10;

    /// <summary>The content folder that "$ref" paths are relative to (the one holding Models/, Scenes/...).</summary>
    public required string ResourceRoot { get; init; }

    /// <summary>The scene, as a resource path without its ".scene.json".</summary>
    public required string Scene { get; init; }

    /// <summary>The scene-lighting asset that is read for the environment and written with the bake.</summary>
    public required string SceneData { get; init; }

    /// <summary>Resource folder the lightmap pictures go to.</summary>
    public string LightmapFolder { get; init; } = "Textures/Lightmaps";

    public int LightmapSize { get; init; } = 128;

    /// <summary>Sky rays per lightmap texel.</summary>
    public int SkySamples { get; init; } = 64;

    /// <summary>Sky rays per probe.</summary>
    public int ProbeSamples { get; init; } = 256;

    /// <summary>Probes along x, y and z over the lightmapped ground.</summary>
    public (int X, int Y, int Z) ProbeGrid { get; init; } = (5, 3, 5);

    /// <summary>Height of the lowest and the highest probe layer.</summary>
    public (float Low, float High) ProbeHeights { get; init; } = (0.5f, 2.5f);

    public ulong Seed { get; init; } = 35;

    /// <summary>Refuses settings out of bounds with the name of the setting.</summary>
    public void Check()
    {
        Range("lightmap size", LightmapSize, 4, MaxLightmapSize);
        Range("sky samples", SkySamples, 1, MaxSamples);
        Range("probe samples", ProbeSamples, 1, MaxSamples);
        Range("probes along x", ProbeGrid.X, 1, 64);
        Range("probes along y", ProbeGrid.Y, 1, 64);
        Range("probes along z", ProbeGrid.Z, 1, 64);
        if ((long)ProbeGrid.X * ProbeGrid.Y * ProbeGrid.Z > Vorn.Engine.Assets.LightProbes.MaxProbes)
        {
            throw new BakeException($"a probe grid of {ProbeGrid.X}x{ProbeGrid.Y}x{ProbeGrid.Z} holds more than {Vorn.Engine.Assets.LightProbes.MaxProbes} probes");
        }

        if (!float.IsFinite(ProbeHeights.Low) || !float.IsFinite(ProbeHeights.High) || ProbeHeights.High < ProbeHeights.Low)
        {
            throw new BakeException("the probe heights must be two numbers, the lower first");
        }
    }

    /// <summary>Reads "--name value" pairs over the defaults.</summary>
    public static BakeOptions Parse(IReadOnlyList<string> args)
    {
        string? root = null, scene = null, data = null, folder = null;
        var o = new BakeOptions { ResourceRoot = "", Scene = "", SceneData = "" };
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string value = i + 1 < args.Count ? args[++i] : throw new BakeException(name + " needs a value");
            switch (name)
            {
                case "--res": root = value; break;
                case "--scene": scene = value; break;
                case "--scenedata": data = value; break;
                case "--lightmaps": folder = value; break;
                case "--size": o = o with { LightmapSize = Int(name, value) }; break;
                case "--sky-samples": o = o with { SkySamples = Int(name, value) }; break;
                case "--probe-samples": o = o with { ProbeSamples = Int(name, value) }; break;
                case "--seed": o = o with { Seed = (ulong)Int(name, value) }; break;
                case "--probes":
                    string[] n = value.Split('x');
                    o = n.Length == 3
                        ? o with { ProbeGrid = (Int(name, n[0]), Int(name, n[1]), Int(name, n[2])) }
                        : throw new BakeException("--probes takes three counts such as 5x3x5, not " + value);
                    break;
                default: throw new BakeException("unknown option " + name);
            }
        }

        return o with
        {
            ResourceRoot = root ?? throw new BakeException("--res names the content's resource folder"),
            Scene = scene ?? throw new BakeException("--scene names the scene to bake"),
            SceneData = data ?? throw new BakeException("--scenedata names the scene-lighting asset to write"),
            LightmapFolder = folder ?? o.LightmapFolder,
        };
    }

    private static int Int(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0
            ? v
            : throw new BakeException(name + " takes a whole number, not " + value);

    private static void Range(string what, int value, int low, int high)
    {
        if (value < low || value > high)
        {
            throw new BakeException($"the {what} must lie between {low} and {high}, not {value}");
        }
    }
}
