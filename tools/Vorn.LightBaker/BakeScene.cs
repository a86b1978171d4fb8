/*
 * Turns a scene's JSON into flat world-space data for the baker. Load reads the scene-lighting
 * asset for the sky, then Walk descends the scene tree depth first, multiplying transforms on the
 * way, and Components turns what each object carries into casters, lightmap targets or a candidate
 * sun. The object count, triangle count and strongest sun so far live in fields, so they run
 * across the whole walk. Meshes are decoded once per reference and shared. Bad input ends the load
 * with a BakeException that names the place in the scene.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Build;
using Vorn.Engine.Assets;

namespace Vorn.LightBaker;

/// <summary>
/// What a scene gives the bake: the shadow casters, the renderers that get lightmaps (those whose mesh has a
/// second UV set), the sun (the brightest directional light that casts shadows) and the sky (the
/// scene-lighting asset's ambient colour).
/// </summary>
public sealed class BakeScene
{
    /// <summary>
    /// MaxObjects also bounds the target indices, since an object yields at most one target. Baker
    /// shifts that index up 32 bits for its sampler numbers, and 65,535 &lt;&lt; 32 still lies
    /// below the 1 &lt;&lt; 48 where the probes' numbers begin.
    /// </summary>
    public const int MaxObjects = 65_536;
    public const int MaxDepth = 64;
    public const int MaxTriangles = 1_000_000;
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Keyed by the reference as written in the scene. Targets made from one mesh share its UV and
    /// index arrays, so those must not be changed in place.
    /// </summary>
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private readonly string _root;
    private int _objects;
    private long _triangles;
    /// <summary>
    /// Starts below zero so that even a black sun, with strength 0, replaces the empty state.
    /// </summary>
    private float _sunStrength = -1f;

    private BakeScene(string root, JsonObject sceneData)
    {
        _root = root;
        SceneData = sceneData;
    }

    public RayScene Casters { get; } = new();

    public List<LightmapTarget> Targets { get; } = [];

    /// <summary>Unit vector towards the sun, or zero without one.</summary>
    public Vector3 ToSun { get; private set; }

    public Vector3 SunColor { get; private set; }

    public Vector3 Sky { get; private set; }

    /// <summary>The scene-lighting asset as read; the bake replaces its lightmaps, probes and renderer records.</summary>
    public JsonObject SceneData { get; }

    public static BakeScene Load(BakeOptions options)
    {
        string root = Path.GetFullPath(options.ResourceRoot);
        if (!Directory.Exists(root))
        {
            throw new BakeException("the resource folder " + root + " does not exist");
        }

        JsonObject data = ReadJson(Resolve(root, options.SceneData, ".scenedata.json"), "scene-lighting asset") as JsonObject
            ?? throw new BakeException(options.SceneData + ": a scene-lighting asset is a JSON object");
        var scene = new BakeScene(root, data);
        // A missing colour reads as white and a missing intensity as 1, so an asset without
        // ambient values bakes under a white sky.
        scene.Sky = Colour(data["AmbientLight"], options.SceneData + ": AmbientLight") * Number(data["AmbientIntensity"], 1f, options.SceneData + ": AmbientIntensity");
        string scenePath = Resolve(root, options.Scene, ".scene.json");
        JsonNode? roots = ReadJson(scenePath, "scene")?["roots"];
        if (roots is not JsonArray list)
        {
            throw new BakeException(options.Scene + ": a scene holds its objects in \"roots\"");
        }

        foreach (JsonNode? node in list)
        {
            scene.Walk(node, Matrix4x4.Identity, 0, options.Scene);
        }

        // Baker takes the bounds of its probe grid from the targets, so an empty list would leave
        // it without any.
        if (scene.Targets.Count == 0)
        {
            throw new BakeException(options.Scene + ": no mesh renderer has a mesh with a second UV set (\"uv2\") to bake a lightmap into");
        }

        return scene;
    }

    /// <summary>
    /// Visits the object before its children, so targets are listed parent first. That order later
    /// becomes the lightmap index.
    /// </summary>
    private void Walk(JsonNode? node, Matrix4x4 parent, int depth, string where)
    {
        if (node is not JsonObject o)
        {
            throw new BakeException(where + ": an object of the scene is not a JSON object");
        }

        // The path built here serves the error messages, and its last segment becomes the target's
        // renderer name.
        string name = o["name"] is JsonValue n && n.TryGetValue(out string? s) ? s : "";
        where = where + "/" + name;
        // Roots have depth 0, so depths 0 to 63 pass. Inactive objects are counted too, but not
        // what lies below them, because the walk turns back there.
        if (depth >= MaxDepth || ++_objects > MaxObjects)
        {
            throw new BakeException(where + $": the scene nests deeper than {MaxDepth} or holds more than {MaxObjects} objects");
        }

        // Returning here drops the whole subtree, lights included. An object without the field
        // counts as active.
        if (o["active"] is JsonValue a && a.TryGetValue(out bool active) && !active)
        {
            return;
        }

        Vector3 position = Vector(o["position"], 3, Vector4.Zero, where + " position").AsVector3();
        Vector4 r = Vector(o["rotation"], 4, Vector4.UnitW, where + " rotation");
        Vector3 scale = Vector(o["scale"], 3, Vector4.One, where + " scale").AsVector3();
        var rotation = Quaternion.Normalize(new Quaternion(r.X, r.Y, r.Z, r.W));
        // Normalising an all-zero quaternion divides by zero and gives NaN, which would otherwise
        // spread into each position below this object.
        if (float.IsNaN(rotation.W))
        {
            throw new BakeException(where + ": the rotation is not a rotation");
        }

        // Vectors are rows here, so the leftmost matrix applies first: scale, rotate, translate,
        // then the parent. A child at (1, 0, 0) under a parent scaled by 2 and placed at (10, 0,
        // 0) ends up at x = 12.
        Matrix4x4 world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * parent;
        Components(o["components"] as JsonArray, world, where);
        if (o["children"] is JsonArray children)
        {
            foreach (JsonNode? child in children)
            {
                Walk(child, world, depth + 1, where);
            }
        }
    }

    private void Components(JsonArray? components, Matrix4x4 world, string where)
    {
        if (components is null)
        {
            return;
        }

        // The mesh and the renderer are only noted in the loop and judged after it, so the
        // components may come in either order. With several mesh filters the last one counts.
        string? meshRef = null;
        bool renderer = false, casts = true;
        foreach (JsonNode? c in components)
        {
            string type = c?["type"] is JsonValue t && t.TryGetValue(out string? s) ? s : "";
            JsonNode? fields = c?["fields"];
            switch (type)
            {
                case "MeshFilter":
                    meshRef = fields?["mesh"]?["$ref"] is JsonValue m && m.TryGetValue(out string? path) ? path : null;
                    break;
                case "MeshRenderer":
                    renderer = true;
                    // Mode 0 keeps the object out of the casters; a missing mode counts as
                    // casting. Such an object can still receive a lightmap.
                    casts = Number(fields?["shadowCastingMode"], 1f, where + " shadowCastingMode") != 0f;
                    break;
                case "Light":
                    Light(fields, world, where);
                    break;
            }
        }

        if (meshRef is null || !renderer)
        {
            return;
        }

        Mesh mesh = LoadMesh(meshRef, where);
        int[] tris = mesh.Triangles;
        // Counts each use of a mesh, not each mesh: a 1,000-triangle mesh placed 50 times adds
        // 50,000. The check comes before the arrays for this use are allocated.
        _triangles += tris.Length / 3;
        if (_triangles > MaxTriangles)
        {
            throw new BakeException(where + $": the scene's meshes hold more than {MaxTriangles} triangles");
        }

        var positions = new Vector3[mesh.VertexCount];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(mesh.Vertices[i], world);
        }

        if (casts)
        {
            // RayScene stores plain corners, three to a triangle, so the indices are expanded
            // here: 10 triangles become 30 corners.
            var corners = new Vector3[tris.Length];
            for (int i = 0; i < tris.Length; i++)
            {
                corners[i] = positions[tris[i]];
            }

            Casters.Add(corners);
        }

        if (mesh.Uv2 is { } uv)
        {
            // Normals need the inverse transpose to stay perpendicular under uneven scale. With
            // scale (2, 1, 1) the normal of a 45° slope, (1, 1, 0), becomes (0.5, 1, 0), about
            // (0.45, 0.89, 0) once normalised.
            Matrix4x4.Invert(world, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            var normals = new Vector3[positions.Length];
            for (int i = 0; i < normals.Length; i++)
            {
                // A mesh without normals is lit as if each vertex faced its local up.
                Vector3 local = mesh.Normals is { } ns ? ns[i] : Vector3.UnitY;
                normals[i] = Vector3.Normalize(Vector3.TransformNormal(local, normalMatrix));
            }

            Targets.Add(new LightmapTarget(where[(where.LastIndexOf('/') + 1)..], positions, normals, uv, tris));
        }
    }

    private void Light(JsonNode? fields, Matrix4x4 world, string where)
    {
        // A light without a type counts as directional, but one without a shadow setting counts as
        // casting none and is passed over.
        bool directional = Number(fields?["type"], 1f, where + " light type") == 1f;
        bool shadows = Number(fields?["shadows"], 0f, where + " light shadows") != 0f;
        if (!directional || !shadows)
        {
            return;
        }

        float intensity = Number(fields?["intensity"], 1f, where + " light intensity");
        Vector3 colour = Colour(fields?["color"], where + " light color") * intensity;
        // Brightness is the plain sum of the channels after intensity: (1, 0.9, 0.8) at intensity
        // 2 gives 5.4 and beats white at 1.5, which gives 4.5. On a tie the light met first stays.
        float strength = colour.X + colour.Y + colour.Z;
        if (strength > _sunStrength)
        {
            _sunStrength = strength;
            SunColor = colour;
            // a light shines along its forward axis
            ToSun = -Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
        }
    }

    private Mesh LoadMesh(string reference, string where)
    {
        if (_meshes.TryGetValue(reference, out Mesh? known))
        {
            return known;
        }

        // Neither file has to exist at this point, because one of the two is enough. The JSON mesh
        // wins when both are there.
        string json = Resolve(_root, reference, ".mesh.json", mustExist: false);
        string obj = Resolve(_root, reference, ".obj", mustExist: false);
        Mesh mesh;
        try
        {
            if (File.Exists(json))
            {
                CheckSize(json);
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(json));
                mesh = RenderAssetDecoder.DecodeMesh(reference, doc.RootElement);
            }
            else if (File.Exists(obj))
            {
                CheckSize(obj);
                using JsonDocument doc = JsonDocument.Parse(ObjImporter.Import(obj).ToJsonString());
                // The imported text goes through the same decoder as a JSON mesh, so both kinds
                // meet the same rules.
                mesh = RenderAssetDecoder.DecodeMesh(reference, doc.RootElement);
            }
            else
            {
                throw new BakeException(where + ": the mesh " + reference + " is neither " + reference + ".mesh.json nor " + reference + ".obj");
            }
        }
        catch (Exception e) when (e is BundleFormatException or BuildException or JsonException or FormatException)
        {
            throw new BakeException(where + ": the mesh " + reference + " cannot be read: " + e.Message, e);
        }

        // Reached only after a successful decode, so a failed mesh never enters the cache.
        _meshes[reference] = mesh;
        return mesh;
    }

    /// <summary>A resource path as a file under the root; paths that leave the root are refused.</summary>
    private static string Resolve(string root, string reference, string extension, bool mustExist = true)
    {
        if (reference.Length == 0 || Path.IsPathRooted(reference) || reference.Contains('\\'))
        {
            throw new BakeException("\"" + reference + "\" is not a resource path");
        }

        // GetFullPath folds any ".." away first, so the prefix test sees the place the path really
        // names.
        string file = Path.GetFullPath(Path.Combine(root, reference + extension));
        // The separator belongs to the test: without it, a root ending in "res" would also accept
        // a sibling folder "res2".
        if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new BakeException("\"" + reference + "\" leaves the resource folder");
        }

        if (mustExist && !File.Exists(file))
        {
            throw new BakeException(file + " does not exist");
        }

        return file;
    }

    private static JsonNode? ReadJson(string file, string what)
    {
        CheckSize(file);
        try
        {
            // Each scene level takes two JSON levels, the object and its children array, so 64
            // scene levels need about 130. The parser's default limit of 64 would stop far sooner.
            return JsonNode.Parse(File.ReadAllBytes(file), documentOptions: new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            throw new BakeException(file + ": the " + what + " is not JSON: " + e.Message, e);
        }
    }

    private static void CheckSize(string file)
    {
        if (new FileInfo(file).Length > MaxFileBytes)
        {
            throw new BakeException(file + $" is larger than {MaxFileBytes >> 20} MB");
        }
    }

    /// <summary>
    /// Only an absent or null value takes the fallback. A value of the wrong kind, such as a
    /// string, is an error, so a typing slip does not bake silently.
    /// </summary>
    private static float Number(JsonNode? node, float fallback, string what)
    {
        if (node is null)
        {
            return fallback;
        }

        if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d))
        {
            return (float)d;
        }

        throw new BakeException(what + ": expected a number");
    }

    private static Vector4 Vector(JsonNode? node, int count, Vector4 fallback, string what)
    {
        if (node is null)
        {
            return fallback;
        }

        if (node is not JsonArray a || a.Count < count)
        {
            throw new BakeException(what + $": expected {count} numbers");
        }

        // Components past count keep the fallback's value. A null inside the array reads as 0
        // instead, so a scale of [2, null, 2] gives (2, 0, 2). Extra elements are ignored.
        Span<float> v = [fallback.X, fallback.Y, fallback.Z, fallback.W];
        for (int i = 0; i < count; i++)
        {
            v[i] = Number(a[i], 0f, what);
        }

        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Takes the first three numbers, so an alpha value may follow them; a missing colour is white.
    /// </summary>
    private static Vector3 Colour(JsonNode? node, string what) => Vector(node, 3, Vector4.One, what).AsVector3();
}
