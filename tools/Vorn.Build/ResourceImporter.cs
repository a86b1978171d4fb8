/*
 * Turns one source file into the engine objects stored for it, each with a kind, a name and JSON
 * data, raw bytes or both. Import branches on the source kind: some kinds are built in place, some
 * by a helper, and the remaining JSON goes through Rewrite, which replaces references by way of
 * the caller's delegate. Objects of one resource point to each other through item.ObjectIds, so
 * the order of the outputs has to match the order of those ids. No state is kept between calls,
 * and the input errors detected here become a BuildException naming the source file.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Navigation;
using Vorn.Engine.Timeline;

namespace Vorn.Build;

/// <summary>Turns one source file into the objects of its resource, with references rewritten.</summary>
public static class ResourceImporter
{
    /// <summary>The widget kit's plain shader, which atlas materials name (the client registers it).</summary>
    public const string AtlasShaderName = "Unlit/Transparent Colored";

    /// <summary>The engine's sprite shader, which sprite-sheet materials name.</summary>
    public const string SheetShaderName = "Vorn/Sprite";

    /// <summary>One object to write: kind, name, data and blob.</summary>
    public sealed record Output(AssetKind Kind, string Name, JsonNode? Data, byte[]? Blob);

    /// <summary>Rewrites a "$ref" (resource path, wanted kind) into a stored reference.</summary>
    public delegate JsonNode ResolveReference(string resourcePath, AssetKind kind);

    /// <summary>
    /// The name given to the outputs is the last segment of the resource path. Only timelines,
    /// scene data and the default case use resolve; the others link their objects by local ids.
    /// </summary>
    public static List<Output> Import(ResourceItem item, ResolveReference resolve)
    {
        string name = Path.GetFileName(item.Path);
        var result = new List<Output>();
        switch (item.Source)
        {
            case SourceKind.Texture:
            {
                byte[] png = File.ReadAllBytes(item.File);
                // Decoding serves only to reject a broken picture and to learn its size for the
                // sprite. The file's own bytes are what gets stored.
                if (!PngDecoder.TryDecode(png, out int w, out int h, out _, out string error))
                {
                    throw new BuildException(item.File + ": " + error);
                }

                result.Add(new Output(AssetKind.Texture2D, name, new JsonObject { ["encoding"] = "png" }, png));
                // The sprite covers the whole picture with its pivot in the middle. Its texture is
                // ObjectIds[0], the output added just before it, so these two must keep their
                // order.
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

            case SourceKind.UIAtlas:
                result.AddRange(ImportUIAtlas(item, name));
                break;
            case SourceKind.SpriteSheet:
                result.AddRange(ImportSpriteSheet(item, name));
                break;
            case SourceKind.Rig:
                // The baked rig travels as the bytes of a text asset, with no JSON data.
                result.Add(new Output(AssetKind.TextAsset, name, null, GpuSkinningBaker.BakeFile(item.File)));
                break;
            case SourceKind.Text:
                result.Add(new Output(AssetKind.TextAsset, name, null, File.ReadAllBytes(item.File)));
                break;
            case SourceKind.Audio:
                result.Add(ImportAudio(item, name));
                break;
            case SourceKind.Shader:
                result.Add(new Output(AssetKind.Shader, name, ImportShader(item), null));
                break;
            // A mesh source with another extension fails this guard and reaches the default case,
            // where it is read as JSON.
            case SourceKind.Mesh when item.SourceExtension == ".obj":
                result.Add(new Output(AssetKind.Mesh, name, ObjImporter.Import(item.File), null));
                break;
            case SourceKind.NavMesh:
                result.Add(ImportNavMesh(item, name));
                break;
            case SourceKind.Timeline:
                result.Add(ImportTimeline(item, name, resolve));
                break;
            case SourceKind.SceneData:
                result.Add(new Output(AssetKind.SceneData, name, new JsonObject { ["fields"] = Rewrite(ReadJson(item), item, resolve) }, null));
                break;
            default:
                // The source is already the object's data in JSON form, so only its references
                // change. The kind is the first one the item lists.
                result.Add(new Output(item.Kinds[0], name, Rewrite(ReadJson(item), item, resolve), null));
                break;
        }

        return result;
    }

    /// <summary>
    /// A packed atlas: the template whose root carries the kit's atlas (first, so the path loads it), the
    /// picture and the material of the kit's plain shader that shows it.
    /// </summary>
    private static Output[] ImportUIAtlas(ResourceItem item, string name)
    {
        AtlasPacker.Result packed = AtlasPacker.Pack(item.File);
        var sprites = new JsonArray();
        foreach (AtlasPacker.PlacedSprite s in packed.Sprites)
        {
            sprites.Add(new JsonObject
            {
                ["name"] = s.Name,
                ["x"] = s.X,
                ["y"] = s.Y,
                ["width"] = s.Width,
                ["height"] = s.Height,
                ["border"] = new JsonArray(s.Border[0], s.Border[1], s.Border[2], s.Border[3]),
                ["padding"] = new JsonArray(s.Padding[0], s.Padding[1], s.Padding[2], s.Padding[3]),
            });
        }

        // The ids follow the order of the array returned below: 0 is the template, 1 the picture
        // and 2 the material. Moving an output means changing these indices too.
        JsonObject template = RootTemplate(name, "UIAtlas", new JsonObject
        {
            ["material"] = BundleWriter.Local(item.ObjectIds[2]),
            ["pixelSize"] = packed.PixelSize,
            ["sprites"] = sprites,
        });
        var material = new JsonObject
        {
            ["shaderName"] = AtlasShaderName,
            ["textures"] = new JsonObject { ["_MainTex"] = new JsonObject { ["texture"] = BundleWriter.Local(item.ObjectIds[1]) } },
        };
        return
        [
            new Output(AssetKind.GameObject, name, template, null),
            new Output(AssetKind.Texture2D, name, new JsonObject { ["encoding"] = "png" }, PngEncoder.Encode(packed.Pixels, packed.Width, packed.Height, alpha: true)),
            new Output(AssetKind.Material, name, material, null),
        ];
    }

    /// <summary>
    /// A packed sprite sheet: the template whose root carries a multi-atlas of one atlas (first, so the path
    /// loads it), the atlas with its frames on the picture, the picture and the material of the sprite shader.
    /// Frames keep their whole picture (no trim), so they stay aligned; the list may set "pixelsPerUnit" (100)
    /// and "pivot" ([0.5, 0.5]) for all of them.
    /// </summary>
    private static Output[] ImportSpriteSheet(ResourceItem item, string name)
    {
        // Only the two settings for all frames are read here; the packer is given the same file
        // for the pictures.
        JsonObject list = ReadJson(item) as JsonObject ?? throw new BuildException(item.File + ": a sprite list must be a JSON object");
        // An absent or null setting keeps the default of 100.
        float ppu = list["pixelsPerUnit"] is { } p ? SheetNumber(p, item, "pixelsPerUnit", 1, 10_000) : 100f;
        // Each frame gets its own clone of this array below, because a JsonNode can have only one
        // parent and adding it twice would throw.
        var pivot = new JsonArray(0.5, 0.5);
        if (list["pivot"] is { } given)
        {
            if (given is not JsonArray { Count: 2 } pair)
            {
                throw new BuildException(item.File + ": pivot must be two numbers from 0 to 1");
            }

            pivot = new JsonArray(SheetNumber(pair[0], item, "pivot", 0, 1), SheetNumber(pair[1], item, "pivot", 0, 1));
        }

        AtlasPacker.Result packed = AtlasPacker.Pack(item.File);
        var frames = new JsonArray();
        // The packer's y is measured from the top, so it is turned over for the frame. In a
        // picture 256 high, a frame at y 16 that is 32 high gets 256 - 16 - 32 = 208.
        foreach (AtlasPacker.PlacedSprite s in packed.Sprites)
        {
            // A frame record has no field for padding, so a sprite that carries any is refused;
            // its offset would be lost and the frames would no longer line up.
            if (s.Padding.Any(v => v != 0))
            {
                throw new BuildException(item.File + ": frame '" + s.Name + "' of a sprite sheet is not trimmed");
            }

            // sprites count their rectangles from the picture's bottom-left corner
            frames.Add(new JsonObject
            {
                ["name"] = s.Name,
                ["rect"] = new JsonArray(s.X, packed.Height - s.Y - s.Height, s.Width, s.Height),
                ["pivot"] = pivot.DeepClone(),
                ["ppu"] = ppu,
                ["border"] = new JsonArray(s.Border[0], s.Border[1], s.Border[2], s.Border[3]),
            });
        }

        // The ids follow the returned array: 0 is the template, 1 the atlas, 2 the picture and 3
        // the material.
        JsonObject template = RootTemplate(name, "MulSpriteAtlas", new JsonObject { ["mAtlases"] = new JsonArray(BundleWriter.Local(item.ObjectIds[1])) });
        var atlas = new JsonObject
        {
            ["material"] = BundleWriter.Local(item.ObjectIds[3]),
            ["texture"] = BundleWriter.Local(item.ObjectIds[2]),
            ["frames"] = frames,
        };
        var material = new JsonObject
        {
            ["shaderName"] = SheetShaderName,
            ["textures"] = new JsonObject { ["_MainTex"] = new JsonObject { ["texture"] = BundleWriter.Local(item.ObjectIds[2]) } },
        };
        return
        [
            new Output(AssetKind.GameObject, name, template, null),
            new Output(AssetKind.SpriteAtlas, name, atlas, null),
            new Output(AssetKind.Texture2D, name, new JsonObject { ["encoding"] = "png" }, PngEncoder.Encode(packed.Pixels, packed.Width, packed.Height, alpha: true)),
            new Output(AssetKind.Material, name, material, null),
        ];
    }

    /// <summary>A template of one object, named after its resource, whose one component is of <paramref name="type"/>.</summary>
    private static JsonObject RootTemplate(string name, string type, JsonObject fields) => new()
    {
        ["root"] = new JsonObject
        {
            ["name"] = name,
            ["fid"] = 1,
            ["components"] = new JsonArray(new JsonObject { ["type"] = type, ["fid"] = 2, ["fields"] = fields }),
        },
    };

    /// <summary>
    /// Both ends of the range are allowed. A missing node, a value that is not a number and a
    /// number outside the range all end the build with the setting's name in the message.
    /// </summary>
    private static float SheetNumber(JsonNode? node, ResourceItem item, string what, float min, float max) =>
        node is JsonValue v && v.TryGetValue(out double d) && d >= min && d <= max
            ? (float)d
            : throw new BuildException($"{item.File}: {what} must be a number from {min} to {max}");

    /// <summary>
    /// A source holding just the JSON word null yields no node, which is reported as empty.
    /// </summary>
    private static JsonNode ReadJson(ResourceItem item) =>
        JsonSerializer.SerializeToNode(SourceJson.Parse(File.ReadAllBytes(item.File), item.File, 256))
            ?? throw new BuildException(item.File + ": empty JSON");

    /// <summary>A copy of the node with every {"$ref": path, "$k": kind} replaced by a stored reference.</summary>
    private static JsonNode? Rewrite(JsonNode? node, ResourceItem item, ResolveReference resolve)
    {
        // Builds a new tree by recursion and leaves the source tree as it was. Plain values are
        // cloned because a node that already has a parent cannot be put into another one.
        switch (node)
        {
            case JsonObject obj:
                // An object with "$ref" is replaced as a whole by what resolve returns, so its
                // other keys, apart from "$k", are ignored. This is tested before the members are
                // copied, or the reference would be kept as an ordinary object.
                if (obj.TryGetPropertyValue("$ref", out var target))
                {
                    string path = target?.GetValue<string>() ?? throw new BuildException(item.File + ": empty reference");
                    // A missing or null "$k" asks for the kind "Object". A null path or an unknown
                    // kind name fails the build.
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

    /// <summary>A timeline as bundles store it (see <see cref="TimelineFormat"/>), checked here so that a bad one fails the build.</summary>
    private static Output ImportTimeline(ResourceItem item, string name, ResolveReference resolve)
    {
        // References are replaced before the check, so that the check sees the data exactly as it
        // will be stored.
        JsonNode? data = Rewrite(ReadJson(item), item, resolve);
        try
        {
            TimelineFormat.Check(name, JsonSerializer.SerializeToElement(data));
        }
        catch (BundleFormatException e)
        {
            // The format error is wrapped to add the source file's name, with the first exception
            // kept as the inner one.
            throw new BuildException(item.File + ": " + e.Message, e);
        }

        return new Output(AssetKind.TimelineAsset, name, data, null);
    }

    /// <summary>A content shader ("NAME.shader.json" with its sources beside it) as the engine reads it from a bundle.</summary>
    public static Shader LoadShaderFile(string file)
    {
        // "glow.shader.json" gives the name "glow"; a file with another ending keeps its whole
        // name. The item made below lets the shader go through the same ImportShader step as in a
        // build.
        string name = Path.GetFileName(file);
        name = name.EndsWith(".shader.json", StringComparison.Ordinal) ? name[..^".shader.json".Length] : name;
        var item = new ResourceItem(name, file, ".shader.json", SourceKind.Shader, "shaders", name, [AssetKind.Shader]);
        return Shader.FromJson(name, ImportShader(item).ToJsonString());
    }

    private static JsonNode ImportShader(ResourceItem item)
    {
        var src = ReadJson(item) as JsonObject ?? throw new BuildException(item.File + ": a shader must be an object");
        // InlineSources edits its object in place, so it is given a copy.
        var copy = (JsonObject)src.DeepClone();
        // Passes may stand in the shader itself or in each of its sub-shaders, and both places are
        // handled. An object without a "passes" list is left as it is.
        InlineSources(copy, item);
        if (copy["subshaders"] is JsonArray subShaders)
        {
            foreach (var sub in subShaders)
            {
                InlineSources(sub as JsonObject ?? throw new BuildException(item.File + ": a sub-shader must be an object"), item);
            }
        }

        // A name in the source wins; the resource path is used only when it is absent or null.
        copy["shaderName"] ??= item.Path;
        return copy;
    }

    /// <summary>A file that a source names beside itself (or below it); never one outside its folder.</summary>
    private static string Companion(ResourceItem item, string file, string what, string owner)
    {
        string dir = Path.GetDirectoryName(item.File)!;
        // The path is made absolute first, so that ".." parts are resolved before the folder is
        // compared.
        string full = Path.GetFullPath(Path.Combine(dir, file));
        // The separator after the folder matters: for a source in "/a/fx", the name
        // "../fx2/x.frag" resolves to "/a/fx2/x.frag", which begins with "/a/fx" but not with
        // "/a/fx/". An absolute name replaces the folder in Path.Combine and has to pass the same
        // test.
        if (!full.StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            throw new BuildException(item.File + ": " + what + " not found beside the " + owner + ": " + file);
        }

        return full;
    }

    /// <summary>
    /// A navigation source: {"mesh": "ground.obj", "agentTypeID": 0, "areas": {"mud": 3}, "links": [{"start": [x, y, z],
    /// "end": [x, y, z], "bidirectional": true, "area": 0}]}. The plain mesh is read as models are, into the
    /// engine's space; its materials ("usemtl") pick the areas, and a material the table lacks is area 0.
    /// </summary>
    private static Output ImportNavMesh(ResourceItem item, string name)
    {
        try
        {
            return ImportNavMeshSource(item, name);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new BuildException(item.File + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Reads the settings, areas and links, then the model, and passes it all to NavMeshBuilder.
    /// What is written comes from the builder's result, not from the lists gathered here.
    /// </summary>
    private static Output ImportNavMeshSource(ResourceItem item, string name)
    {
        var src = ReadJson(item) as JsonObject ?? throw new BuildException(item.File + ": a navigation source must be an object");
        string meshFile = src["mesh"]?.GetValue<string>() ?? throw new BuildException(item.File + ": no \"mesh\"");
        int agentType = src["agentTypeID"]?.GetValue<int>() ?? 0;
        // Material names are matched exactly, including case.
        var areas = new Dictionary<string, byte>(StringComparer.Ordinal);
        if (src["areas"] is JsonObject areaTable)
        {
            foreach (var (material, value) in areaTable)
            {
                areas[material] = Area(item, value);
            }
        }

        var links = new List<NavMeshLink>();
        if (src["links"] is JsonArray linkList)
        {
            foreach (JsonNode? link in linkList)
            {
                // A link works in both directions and has area 0 unless it says otherwise, but
                // both ends are required, since Point refuses a missing node.
                links.Add(new NavMeshLink(Point(item, link?["start"]), Point(item, link?["end"]),
                    link?["bidirectional"]?.GetValue<bool>() ?? true, Area(item, link?["area"])));
            }
        }

        // ObjImporter has already negated z and turned the triangles, so the mesh arrives in the
        // engine's space. Link ends are taken as written and must be given in that space.
        JsonObject model = ObjImporter.Import(Companion(item, meshFile, "mesh", "navigation source"));
        JsonArray flat = model["vertices"]!.AsArray();
        var vertices = new List<Vector3>(flat.Count / 3);
        // Three numbers in a row make one vertex. They are read back as float, the type
        // ObjImporter stored, because a JsonValue made from a float does not convert to another
        // number type in GetValue.
        for (int i = 0; i + 2 < flat.Count; i += 3)
        {
            vertices.Add(new Vector3(flat[i]!.GetValue<float>(), flat[i + 1]!.GetValue<float>(), flat[i + 2]!.GetValue<float>()));
        }

        var indices = new List<int>();
        var triangleAreas = new List<byte>();
        JsonArray triangles = model["triangles"]!.AsArray();
        foreach (JsonNode? part in model["submeshes"]!.AsArray())
        {
            // Both values count indices, so a sub-mesh with a count of 6 adds six indices and two
            // area bytes. Going through the sub-meshes in order keeps the areas in step with the
            // triangles.
            int start = part!["start"]!.GetValue<int>(), count = part["count"]!.GetValue<int>();
            byte area = areas.TryGetValue(part["material"]!.GetValue<string>(), out byte a) ? a : (byte)0;
            for (int i = start; i < start + count; i++)
            {
                indices.Add(triangles[i]!.GetValue<int>());
            }

            for (int t = 0; t < count / 3; t++)
            {
                triangleAreas.Add(area);
            }
        }

        // The builder may leave out triangles and reports how many in dropped. Losing some is
        // accepted, but a mesh with none left fails the build.
        NavMeshData data = NavMeshBuilder.Build(name, agentType, vertices, indices, triangleAreas, links, out int dropped);
        if (data.TriangleCount == 0)
        {
            throw new BuildException(item.File + ": the mesh has no walkable triangle");
        }

        // Triangles and areas are both copied from the built data, because after dropped triangles
        // the lists above may no longer match it. The first array holds vertex indices, the second
        // one byte per triangle.
        var kept = new int[data.Triangles.Count];
        var keptAreas = new byte[data.TriangleCount];
        for (int i = 0; i < kept.Length; i++)
        {
            kept[i] = data.Triangles[i];
        }

        for (int i = 0; i < keptAreas.Length; i++)
        {
            keptAreas[i] = (byte)data.Area(i);
        }

        byte[] blob = NavMeshFormat.Write(agentType, [.. data.Vertices], kept, keptAreas, [.. data.Links]);
        // The JSON part is only a short summary; the mesh itself is in the blob.
        return new Output(AssetKind.NavMeshData, name, new JsonObject
        {
            ["version"] = NavMeshFormat.Version,
            ["triangles"] = data.TriangleCount,
            ["dropped"] = dropped,
        }, blob);
    }

    /// <summary>
    /// An absent area is 0. The range is tested on the int, before the cast, because the cast alone
    /// could turn 256 into 0.
    /// </summary>
    private static byte Area(ResourceItem item, JsonNode? node)
    {
        int area = node?.GetValue<int>() ?? 0;
        return area is >= 0 and < NavMeshFormat.AreaCount
            ? (byte)area
            : throw new BuildException(item.File + ": area " + area + " is outside 0.." + (NavMeshFormat.AreaCount - 1));
    }

    private static Vector3 Point(ResourceItem item, JsonNode? node)
    {
        // The node must have exactly three elements, each a finite number, and the point must lie
        // within the bounds of the navigation format.
        if (node is JsonArray { Count: 3 } a && Coordinate(a[0], out float x) && Coordinate(a[1], out float y) && Coordinate(a[2], out float z)
            && NavMeshFormat.IsInBounds(new Vector3(x, y, z)))
        {
            return new Vector3(x, y, z);
        }

        throw new BuildException(item.File + ": a link end must be [x, y, z] within " + NavMeshFormat.MaxCoordinate + " of the origin");

        static bool Coordinate(JsonNode? n, out float value)
        {
            // NaN marks anything that is not a number, so the one IsFinite test also catches a
            // double too large for float: 1e300 becomes infinity and is refused.
            value = n is JsonValue v && v.TryGetValue(out double d) ? (float)d : float.NaN;
            return float.IsFinite(value);
        }
    }

    /// <summary>Replaces each pass's "vertex" and "fragment" file names with the files' text.</summary>
    private static void InlineSources(JsonObject shader, ResourceItem item)
    {
        if (shader["passes"] is not JsonArray passes)
        {
            return;
        }

        foreach (var pass in passes)
        {
            if (pass is not JsonObject p)
            {
                throw new BuildException(item.File + ": a pass must be an object");
            }

            // The defines are worked out once and go into both stages of the pass.
            string defines = PassDefines(p, item);
            foreach (string stage in new[] { "vertex", "fragment" })
            {
                string file = p[stage]?.GetValue<string>() ?? throw new BuildException(item.File + ": pass without " + stage);
                // The file name is overwritten by the file's text, so this must run only once on
                // an object. Line endings become "\n", which gives the same text for a source
                // checked out either way.
                p[stage] = WithDefines(File.ReadAllText(Companion(item, file, stage + " source", "shader")).Replace("\r\n", "\n"), defines);
            }

            // The defines are part of the source text by now, so the list is not stored.
            p.Remove("defines");
        }
    }

    /// <summary>
    /// The "#define NAME 1" lines of a pass's "defines" list, so that passes can share one source file and
    /// differ by a setting. Names are GLSL identifiers.
    /// </summary>
    private static string PassDefines(JsonObject pass, ResourceItem item)
    {
        if (pass["defines"] is not JsonArray list)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        foreach (JsonNode? d in list)
        {
            string name = d?.GetValue<string>() ?? string.Empty;
            // "FOG_2" passes, while "2FOG", "A B" and an empty name are refused. A name with a
            // space or line break would otherwise add its own text to the directive.
            if (name.Length == 0 || !(char.IsAsciiLetter(name[0]) || name[0] == '_') || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                throw new BuildException(item.File + ": a pass define must be a name: '" + name + "'");
            }

            // Each line ends in a line break, which WithDefines relies on when it puts the source
            // right after it.
            text.Append("#define ").Append(name).Append(" 1\n");
        }

        return text.ToString();
    }

    /// <summary>The source with the defines after its "#version" line (GLSL wants that line first).</summary>
    private static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0)
        {
            return source;
        }

        // The cut falls just after the line break, so "#version 300 es" keeps its own line, the
        // defines follow and the rest comes after them. A source that does not begin with
        // "#version" gets the defines at its very start.
        int end = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n', StringComparison.Ordinal) : -1;
        return end < 0 ? defines + source : source[..(end + 1)] + defines + source[(end + 1)..];
    }

    /// <summary>Clips at least this long are stored for streaming; shorter ones are decoded into memory when loaded.</summary>
    public const float StreamFromSeconds = 10f;

    private static Output ImportAudio(ResourceItem item, string name)
    {
        byte[] data = File.ReadAllBytes(item.File);
        // An extension of ".OGG" gives "ogg", which both picks the decoder here and is stored for
        // the engine.
        string encoding = item.SourceExtension.TrimStart('.').ToLowerInvariant();
        // the engine's own decoders read the format, so that a clip the client cannot play never gets built
        var clip = AudioClip.FromBytes(name, data, encoding: encoding);
        if (clip.Samples <= 0 || clip.LoadState == Vorn.Engine.Audio.AudioDataLoadState.Failed)
        {
            throw new BuildException(item.File + ": not a playable sound file: " + (clip.LoadError ?? "no samples"));
        }

        // The start of a file can be sound while later data is damaged, so the clip is read to its
        // end before it is accepted.
        if (!clip.TryReadToEnd(out string? error))
        {
            throw new BuildException(item.File + ": not a playable sound file: " + error);
        }

        // The file's own bytes are stored, not decoded samples. A clip of exactly 10 seconds is
        // already streamed.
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
