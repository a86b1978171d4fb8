/*
 * Writes a complete scene to a temporary folder for the baker's tests: two meshes, the scene
 * lighting and the scene itself. The constructor writes the files, Options points the baker at
 * them, and a test may overwrite some of them before it loads. Disposing it releases the folder.
 */
using Vorn.LightBaker;
using Vorn.Tools.Tests.Build;

namespace Vorn.Tools.Tests.Baking;

/// <summary>
/// A 4 by 4 ground with lightmap UVs, a sun straight overhead (colour 0.5) and a sky of 0.4, with or without a
/// unit box floating over the ground's middle (from 1 to 2 up).
/// </summary>
internal sealed class TinyScene : IDisposable
{
    /// <summary>
    /// Sun and Sky go into the JSON as well as into the tests' bounds, so both sides move together
    /// when they change.
    /// </summary>
    public const float Sun = 0.5f;
    public const float Sky = 0.4f;

    /// <summary>
    /// In uv2, u grows with x and v with z, so (0.5, 0.5) is the ground's centre below the box.
    /// </summary>
    private const string Plane = """
        { "vertices": [-2, 0, -2, -2, 0, 2, 2, 0, 2, 2, 0, -2], "normals": [0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0],
          "uv": [0, 0, 0, 1, 1, 1, 1, 0], "uv2": [0, 0, 0, 1, 1, 1, 1, 0], "triangles": [0, 1, 2, 0, 2, 3] }
        """;

    /// <summary>
    /// It has no uv2, which keeps the box out of the lightmaps.
    /// </summary>
    private const string Box = """
        { "vertices": [-0.5, 1, -0.5, 0.5, 1, -0.5, 0.5, 1, 0.5, -0.5, 1, 0.5, -0.5, 2, -0.5, 0.5, 2, -0.5, 0.5, 2, 0.5, -0.5, 2, 0.5],
          "triangles": [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7] }
        """;

    private readonly TempDir _dir = new();

    /// <summary>
    /// A given scene text replaces the built one, and box is then ignored.
    /// </summary>
    public TinyScene(bool box, string? scene = null)
    {
        _dir.Write("res/Models/plane.mesh.json", Plane);
        _dir.Write("res/Models/box.mesh.json", Box);
        _dir.Write("res/Scenes/Tiny.scenedata.json", $$"""{ "AmbientMode": 3, "AmbientLight": [{{Sky}}, {{Sky}}, {{Sky}}, 1], "AmbientIntensity": 1 }""");
        _dir.Write("res/Scenes/Tiny.scene.json", scene ?? SceneText(box));
    }

    public string Root => Path.Combine(_dir.Path, "res");

    public string SceneFile => Path.Combine(Root, "Scenes", "Tiny.scene.json");

    public static string SceneText(bool box) => $$"""
        { "roots": [
          { "name": "Sun", "rotation": [0.70711, 0, 0, 0.70711],
            "components": [ { "type": "Light", "fields": { "type": 1, "color": [1, 1, 1, 1], "intensity": {{Sun}}, "shadows": 2 } } ] },
          { "name": "Ground", "components": [
              { "type": "MeshFilter", "fields": { "mesh": { "$ref": "Models/plane", "$k": "Mesh" } } },
              { "type": "MeshRenderer", "fields": { "shadowCastingMode": 0 } } ] }{{(box ? BoxObject : "")}} ] }
        """;

    /// <summary>
    /// The leading comma continues the roots array after Ground. The mesh sits on a child, so
    /// loading it depends on walking down the hierarchy.
    /// </summary>
    private const string BoxObject = """
        ,
          { "name": "Box", "children": [ { "name": "Lid", "components": [
              { "type": "MeshFilter", "fields": { "mesh": { "$ref": "Models/box", "$k": "Mesh" } } },
              { "type": "MeshRenderer" } ] } ] }
        """;

    public BakeOptions Options(int size = 16, int sky = 64, int probes = 64) => new()
    {
        ResourceRoot = Root, Scene = "Scenes/Tiny", SceneData = "Scenes/Tiny", LightmapSize = size, SkySamples = sky, ProbeSamples = probes,
        ProbeGrid = (3, 1, 3), ProbeHeights = (0.5f, 0.5f),
    };

    /// <summary>
    /// The path is relative to the temporary folder, not to Root, so it must start with "res/".
    /// </summary>
    public string Write(string relative, string text) => _dir.Write(relative, text);

    public void Dispose() => _dir.Dispose();
}
