using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;

namespace Vorn.LightBaker;

/// <summary>Writes a bake: one PNG per lightmap and the scene-lighting asset that names them, with the probes inline.</summary>
public static class BakeWriter
{
    /// <summary>
    /// The PNG of a lightmap: each texel's light clamped to 0..1, opaque. A picture's first row is the top
    /// of the texture (v = 1), so rows go out from the highest v down.
    /// </summary>
    public static byte[] Png(BakedLightmap map)
    {
        var rgba = new byte[map.Light.Length * 4];
        for (int i = 0; i < map.Light.Length; i++)
        {
            int row = map.Size - 1 - (i / map.Size), at = ((row * map.Size) + (i % map.Size)) * 4;
            Vector3 c = Vector3.Clamp(map.Light[i], Vector3.Zero, Vector3.One) * 255f;
            (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (Byte(c.X), Byte(c.Y), Byte(c.Z), 255);
        }

        return PngEncoder.Encode(rgba, map.Size, map.Size, alpha: false);

        static byte Byte(float v) => (byte)MathF.Round(v);
    }

    /// <summary>Writes the pictures and the asset, each through a temporary file; returns the files written.</summary>
    public static List<string> Write(BakeOptions options, BakeScene scene, List<BakedLightmap> maps, LightProbes probes)
    {
        string root = Path.GetFullPath(options.ResourceRoot);
        string stem = Path.GetFileName(options.Scene);
        var written = new List<string>();
        var colours = new JsonArray();
        var refs = new JsonArray();
        for (int i = 0; i < maps.Count; i++)
        {
            string reference = options.LightmapFolder.TrimEnd('/') + "/" + stem + "-" + i.ToString(CultureInfo.InvariantCulture);
            string file = Path.Combine(root, reference + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            Replace(file, Png(maps[i]));
            written.Add(file);
            colours.Add(new JsonObject { ["$ref"] = reference, ["$k"] = "Texture2D" });
            refs.Add(new JsonObject
            {
                ["RendererIndex"] = i, ["LightmapIndex"] = i, ["LightmapOffsetScale"] = new JsonArray(1, 1, 0, 0), ["RendererName"] = maps[i].RendererName,
            });
        }

        JsonObject data = scene.SceneData;
        data["LightmapColors"] = colours;
        data["RendererRefs"] = refs;
        data.Remove("LightProbes");
        string asset = Path.Combine(root, options.SceneData + ".scenedata.json");
        Replace(asset, Encoding.UTF8.GetBytes(Text(data, probes)));
        written.Add(asset);
        return written;
    }

    /// <summary>The asset's text: one member a line, the probes one a line.</summary>
    public static string Text(JsonObject data, LightProbes probes)
    {
        var s = new StringBuilder("{\n");
        foreach ((string name, JsonNode? value) in data)
        {
            s.Append("  ").Append(new JsonArray(name).ToJsonString()[1..^1]).Append(": ").Append(value?.ToJsonString() ?? "null").Append(",\n");
        }

        (float[] positions, float[] coefficients) = probes.Encode();
        s.Append("  \"LightProbes\": {\n    \"positions\": [");
        Numbers(s, positions, 3);
        s.Append("],\n    \"coefficients\": [");
        Numbers(s, coefficients, 27);
        s.Append("]\n  }\n}\n");
        return s.ToString();
    }

    private static void Numbers(StringBuilder s, float[] values, int perLine)
    {
        for (int i = 0; i < values.Length; i++)
        {
            s.Append(i == 0 ? "\n      " : i % perLine == 0 ? ",\n      " : ", ");
            s.Append(MathF.Round(values[i], 5).ToString("0.#####", CultureInfo.InvariantCulture));
        }

        s.Append("\n    ");
    }

    private static void Replace(string file, byte[] bytes)
    {
        string temporary = file + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, file, overwrite: true);
    }
}
