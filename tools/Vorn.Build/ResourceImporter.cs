using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;

namespace Vorn.Build;

/// <summary>Turns one source file into the objects of its resource, with references rewritten.</summary>
public static class ResourceImporter
{
    /// <summary>One object to write: kind, name, data and blob.</summary>
    public sealed record Output(AssetKind Kind, string Name, JsonNode? Data, byte[]? Blob);

    /// <summary>Rewrites a "$ref" (resource path, wanted kind) into a stored reference.</summary>
    public delegate JsonNode ResolveReference(string resourcePath, AssetKind kind);

    public static List<Output> Import(ResourceItem item, ResolveReference resolve)
    {
        string name = Path.GetFileName(item.Path);
        var result = new List<Output>();
        switch (item.Source)
        {
            case SourceKind.Texture:
            {
                byte[] png = File.ReadAllBytes(item.File);
                if (!PngDecoder.TryDecode(png, out int w, out int h, out _, out string error))
                {
                    throw new BuildException(item.File + ": " + error);
                }

                result.Add(new Output(AssetKind.Texture2D, name, new JsonObject { ["encoding"] = "png" }, png));
                result.Add(new Output(AssetKind.Sprite, name, new JsonObject
                {
                    ["texture"] = BundleWriter.Local(item.ObjectIds[0]),
                    ["rect"] = new JsonArray(0, 0, w, h),
                    ["pivot"] = new JsonArray(0.5, 0.5),
                    ["ppu"] = 100,
                    ["border"] = new JsonArray(0, 0, 0, 0),
                }, null));
                break;
            }

            case SourceKind.Text:
                result.Add(new Output(AssetKind.TextAsset, name, null, File.ReadAllBytes(item.File)));
                break;
            case SourceKind.Audio:
                result.Add(ImportAudio(item, name));
                break;
            case SourceKind.Shader:
                result.Add(new Output(AssetKind.Shader, name, ImportShader(item), null));
                break;
            case SourceKind.SceneData:
                result.Add(new Output(AssetKind.SceneData, name, new JsonObject { ["fields"] = Rewrite(ReadJson(item), item, resolve) }, null));
                break;
            default:
                result.Add(new Output(item.Kinds[0], name, Rewrite(ReadJson(item), item, resolve), null));
                break;
        }

        return result;
    }

    private static JsonNode ReadJson(ResourceItem item)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllBytes(item.File), documentOptions: new JsonDocumentOptions { MaxDepth = 256 })
                ?? throw new BuildException(item.File + ": empty JSON");
        }
        catch (JsonException e)
        {
            throw new BuildException(item.File + ": bad JSON: " + e.Message, e);
        }
    }

    /// <summary>A copy of the node with every {"$ref": path, "$k": kind} replaced by a stored reference.</summary>
    private static JsonNode? Rewrite(JsonNode? node, ResourceItem item, ResolveReference resolve)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj.TryGetPropertyValue("$ref", out var target))
                {
                    string path = target?.GetValue<string>() ?? throw new BuildException(item.File + ": empty reference");
                    string kindName = obj.TryGetPropertyValue("$k", out var k) && k is not null ? k.GetValue<string>() : "Object";
                    var kind = AssetKind.FromName(kindName) ?? throw new BuildException(item.File + ": unknown kind " + kindName);
                    return resolve(path, kind);
                }

                var copy = new JsonObject();
                foreach (var p in obj)
                {
                    copy[p.Key] = Rewrite(p.Value, item, resolve);
                }

                return copy;
            case JsonArray arr:
                var list = new JsonArray();
                foreach (var e in arr)
                {
                    list.Add(Rewrite(e, item, resolve));
                }

                return list;
            default:
                return node?.DeepClone();
        }
    }

    private static JsonNode ImportShader(ResourceItem item)
    {
        var src = ReadJson(item) as JsonObject ?? throw new BuildException(item.File + ": a shader must be an object");
        var copy = (JsonObject)src.DeepClone();
        string dir = Path.GetDirectoryName(item.File)!;
        if (copy["passes"] is JsonArray passes)
        {
            foreach (var pass in passes)
            {
                if (pass is not JsonObject p)
                {
                    throw new BuildException(item.File + ": a pass must be an object");
                }

                foreach (string stage in new[] { "vertex", "fragment" })
                {
                    string file = p[stage]?.GetValue<string>() ?? throw new BuildException(item.File + ": pass without " + stage);
                    string full = Path.GetFullPath(Path.Combine(dir, file));
                    if (!full.StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
                    {
                        throw new BuildException(item.File + ": " + stage + " source not found beside the shader: " + file);
                    }

                    p[stage] = File.ReadAllText(full).Replace("\r\n", "\n");
                }
            }
        }

        copy["shaderName"] ??= item.Path;
        return copy;
    }

    /// <summary>Clips at least this long are stored for streaming; shorter ones are decoded into memory when loaded.</summary>
    public const float StreamFromSeconds = 10f;

    private static Output ImportAudio(ResourceItem item, string name)
    {
        byte[] data = File.ReadAllBytes(item.File);
        string encoding = item.SourceExtension.TrimStart('.').ToLowerInvariant();
        // the engine's own decoders read the format, so that a clip the client cannot play never gets built
        var clip = AudioClip.FromBytes(name, data, encoding: encoding);
        if (clip.Samples <= 0 || clip.LoadState == Vorn.Engine.Audio.AudioDataLoadState.Failed)
        {
            throw new BuildException(item.File + ": not a playable sound file: " + (clip.LoadError ?? "no samples"));
        }

        return new Output(AssetKind.AudioClip, name, new JsonObject
        {
            ["encoding"] = encoding,
            ["channels"] = clip.Channels,
            ["frequency"] = clip.Frequency,
            ["samples"] = clip.Samples,
            ["loadType"] = clip.Length >= StreamFromSeconds ? "stream" : "decompress",
        }, data);
    }
}
