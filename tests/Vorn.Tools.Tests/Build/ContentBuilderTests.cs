/*
 * Builds content into a package and reads it back with the engine's own loader, so writer and
 * reader are tested against each other. The first two tests use the repository content; the others
 * write small trees through the Build helper, which runs the command and keeps its error text in
 * s_lastError. The timeline test then loads its bundles, while the rejection tests compare the
 * exit code and the message. Bundles are loaded before the ones that refer to them.
 */
using System.IO.Compression;
using System.Text.Json;
using Vorn.Build;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Engine.Timeline;

namespace Vorn.Tools.Tests.Build;

public class ContentBuilderTests
{
    [Fact]
    public void The_repository_content_builds_into_loadable_bundles_with_lists_and_host_files()
    {
        using var tmp = new TempDir();
        string outDir = Path.Combine(tmp.Path, "out");
        var result = new ContentBuilder(new BuildOptions(RepoContent.Folder(), outDir)).Build();

        using var reader = new PackageReader();
        var log = new List<string>();
        // The registry reports problems through this callback, so the empty log asserted later
        // means that loading raised no complaint.
        var registry = new AssetBundleRegistry(reader, log.Add);
        // Bundles are read straight out of the package through a jar URL, without unpacking them
        // first.
        string Url(string bundle) => PackagePath.ToJarUrl(result.PackagePath, PackageLayout.BundleEntry(bundle));

        // The bundle named after the platform holds the manifest, which is where the dependencies
        // of the other bundles are looked up.
        var manifest = registry.LoadFromFile(Url(PackageLayout.Platform))!.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        Assert.Equal(new[] { "anims.bytes", "materials.bytes", "models.bytes" }, manifest.GetDirectDependencies("prefabs.bytes"));
        var all = manifest.GetAllDependencies("prefabs.bytes");
        // Deepest first: every bundle comes after the bundles it needs.
        Assert.Equal(new[] { "anims.bytes", "shaders/common.bytes", "textures/common/dino.bytes", "textures/effects/dust.bytes", "textures/models/dino_skin.bytes", "materials.bytes", "models.bytes" }, all);

        // These go first because the prefab's mesh, materials and textures are followed below
        // through references into these bundles.
        foreach (string dep in all)
        {
            Assert.NotNull(registry.LoadFromFile(Url(dep)));
        }

        // the dinosaur: its mesh and skins from the dependencies, and references inside its own tree
        var prefab = registry.LoadFromFile(Url("prefabs.bytes"))!.LoadAsset<ObjectTemplate>("dino")!;
        var components = prefab.Root.Components;
        TemplateComponent body = components.Single(c => c.TypeName == "SkinnedMeshRenderer");
        var mesh = body.Fields["sharedMesh"].AsAsset<Mesh>()!;
        Assert.True(mesh.VertexCount > 0);
        var skins = body.Fields["sharedMaterials"].AsList();
        var skin = skins[0].AsAsset<Material>()!;
        Assert.Equal("dino_skin", skin.Name);
        Assert.NotNull(skin.Shader);
        Assert.NotNull(skin.GetTexture("_MainTex"));
        var bones = components.Single(c => c.TypeName == "SpringManager").Fields["springBones"].AsList();
        // The numbers belong to the dinosaur in the repository content, so a change to that
        // prefab's tree can require new ones here.
        Assert.Equal([34, 38, 42], bones.Select(b => b.AsLocal()));
        Assert.Empty(log);

        using var zip = ZipFile.OpenRead(result.PackagePath);
        using var list = JsonDocument.Parse(zip.GetEntry(PackageLayout.BundleEntry("version.json"))!.Open());
        foreach (var e in list.RootElement.GetProperty("resources").EnumerateArray())
        {
            string path = e.GetProperty("path").GetString()!;
            string md5 = e.GetProperty("md5").GetString()!;
            // The CDN copy is named after the resource and its MD5, in the form res + "." + md5.
            string cdnFile = Path.Combine(outDir, "cdn", e.GetProperty("res").GetString() + "." + md5);
            // A web bundle is listed with WebBundleType and must be absent from the package, so
            // its bytes can come only from the CDN folder. Everything else is type 0, is read from
            // the package, and must equal its CDN copy as well.
            bool web = ContentBuilder.IsWebBundle(path);
            Assert.Equal(web ? ContentBuilder.WebBundleType : 0, e.GetProperty("type").GetInt32());
            Assert.Equal(web, zip.GetEntry(PackageLayout.BundleEntry(path)) is null);
            byte[] bytes = web ? File.ReadAllBytes(cdnFile) : reader.ReadAllBytes(Url(path))!;
            Assert.Equal(ContentBuilder.Md5Hex(bytes), md5);
            // Lower case matters because the hash is part of the CDN file name, which can be
            // case-sensitive.
            Assert.Equal(md5.ToLowerInvariant(), md5);
            Assert.Equal(bytes.Length, e.GetProperty("size").GetInt32());
            Assert.Equal(bytes, File.ReadAllBytes(cdnFile));
        }

        // Makes sure the loop above met at least one web bundle; otherwise that branch would pass
        // untested.
        Assert.Contains(result.Resources, e => e.Type == ContentBuilder.WebBundleType);
    }

    [Fact]
    public void The_demo_navigation_mesh_builds_from_its_plain_mesh_into_a_bundle_asset()
    {
        using var tmp = new TempDir();
        var result = new ContentBuilder(new BuildOptions(RepoContent.Folder(), Path.Combine(tmp.Path, "out"))).Build();
        using var reader = new PackageReader();
        var log = new List<string>();
        var registry = new AssetBundleRegistry(reader, log.Add);

        var bundle = registry.LoadFromFile(PackagePath.ToJarUrl(result.PackagePath, PackageLayout.BundleEntry("navigation.bytes")))!;
        var mesh = bundle.LoadAsset<Vorn.Engine.Navigation.NavMeshData>("demo")!;

        // four quads round the rock, the island and the mud strip: six quads, twelve triangles
        Assert.Equal(12, mesh.TriangleCount);
        Assert.Equal(14, mesh.Vertices.Count);
        // Two triangles make one quad, so exactly one of the six quads carries area 3.
        Assert.Equal(2, Enumerable.Range(0, mesh.TriangleCount).Count(t => mesh.Area(t) == 3));
        // Assert.Single returns the only link, so this checks the count and the value together.
        Assert.Equal(new Vorn.Engine.Navigation.NavMeshLink(new(1f, 0f, 0.5f), new(1f, 0f, -2.5f), true, 0), Assert.Single(mesh.Links));
        Assert.Empty(log);

        // in the engine's space the island lies south of the field, and only the link reaches it
        using var engine = new Vorn.Engine.Engine();
        engine.Navigation.AddNavMeshData(mesh);
        var path = new Vorn.Engine.Navigation.NavMeshPath();
        // The start lies at z = 1 and the goal at z = -4, so the path has to cross from the field
        // to the island.
        Assert.True(engine.Navigation.CalculatePath(new(2f, 0f, 1f), new(2f, 0f, -4f), -1, path));
        Assert.Equal(Vorn.Engine.Navigation.NavMeshPathStatus.PathComplete, path.Status);
        // The two middle corners are the ends of the link, (1, 0, 0.5) and (1, 0, -2.5), entered
        // in its stated direction between the start and the goal.
        Assert.Equal([new(2f, 0f, 1f), new(1f, 0f, 0.5f), new(1f, 0f, -2.5f), new(2f, 0f, -4f)], path.Corners);
    }

    [Fact]
    public void A_timeline_builds_into_a_bundle_asset_whose_clips_keep_their_fields_and_references()
    {
        using var tmp = new TempDir();
        int code = Build(tmp,
            ("Data/note.txt", "hatch"),
            ("Timelines/Intro.timeline.json", """
                { "duration": 4, "tracks": [
                  { "name": "Shows", "clips": [
                    { "name": "egg", "start": 0.5, "duration": 2, "asset": { "type": "ControlPlayableAsset", "fields": { "sourceGameObject": { "exposedName": "Egg" } } } },
                    { "name": "say", "start": 1, "duration": 1, "asset": { "type": "Caption", "fields": { "text": { "$ref": "Data/note", "$k": "TextAsset" } } } } ] } ] }
                """));
        // The error text serves as the assertion message, so a failed build shows its reason.
        Assert.True(code == 0, s_lastError);

        using var reader = new PackageReader();
        var registry = new AssetBundleRegistry(reader, _ => { });
        string Url(string bundle) => PackagePath.ToJarUrl(Path.Combine(tmp.Path, "out", "package", "vorn.apk"), PackageLayout.BundleEntry(bundle));
        // The caption's text refers to Data/note, which lives in data.bytes, so that bundle is
        // loaded before the timeline.
        Assert.NotNull(registry.LoadFromFile(Url("data.bytes")));
        using var engine = new Vorn.Engine.Engine();
        // The asset is asked for in lower case although the source file is named Intro.
        var timeline = registry.LoadFromFile(Url("timelines.bytes"))!.LoadAsset<TimelineAsset>("intro")!;
        Assert.Equal((4.0, "Shows", 2), (timeline.Duration, timeline.Tracks[0].Name, timeline.Tracks[0].Clips.Count));
        var egg = Assert.IsType<ControlPlayableAsset>(timeline.Tracks[0].Clips[0].Asset);
        Assert.Equal("Egg", egg.SourceGameObject.ExposedName);
        // Caption loads as MissingPlayableAsset rather than a class of its own, yet its fields
        // stay readable by name. Its text reference still resolves to the TextAsset from
        // data.bytes, whose bytes spell "hatch".
        var caption = Assert.IsType<MissingPlayableAsset>(timeline.Tracks[0].Clips[1].Asset);
        Assert.Equal("hatch", System.Text.Encoding.UTF8.GetString(caption.Fields["text"].AsAsset<TextAsset>()!.Bytes));
    }

    /// <summary>
    /// Writes the given files below content/res, runs the build command into out and returns its
    /// exit code. The error text goes to s_lastError. Files already in the content folder are kept,
    /// so a test can place binary content there before calling this.
    /// </summary>
    private static int Build(TempDir tmp, params (string Path, string Text)[] files)
    {
        // Both folder sets are empty, so each folder becomes one bundle: A/x and A/y both go into
        // a.bytes.
        tmp.Write("content/config.json", "{\"ab_dirs\":[],\"ab_dirs2\":[]}");
        foreach (var (path, text) in files)
        {
            tmp.Write("content/res/" + path, text);
        }

        var error = new StringWriter();
        int rc = BuildCommand.Run(new[] { Path.Combine(tmp.Path, "content"), Path.Combine(tmp.Path, "out") }, new StringWriter(), error);
        s_lastError = error.ToString();
        return rc;
    }

    /// <summary>
    /// Each thread has its own value, so tests running in parallel don't overwrite each other's
    /// text. It must be read on the thread that called Build; an await in between could resume on
    /// another thread and find a different value.
    /// </summary>
    [ThreadStatic]
    private static string? s_lastError;

    /// <summary>
    /// Each row holds a label, a part of the expected error and the files to build. In the first
    /// row no resource refers back to itself: A/x needs B/t, and B/t needs A/y. The cycle appears
    /// only between bundles, because A/x and A/y share a.bytes, giving a.bytes -&gt; b.bytes -&gt;
    /// a.bytes. In the row without ground, the face "1 2 2" repeats a vertex, so it covers no area.
    /// </summary>
    public static TheoryData<string, string, (string, string)[]> BadContent => new()
    {
        {
            "dependency cycle", "dependency cycle: a.bytes -> b.bytes -> a.bytes",
            new[]
            {
                ("A/x.asset.json", "{\"type\":\"Link\",\"fields\":{\"next\":{\"$ref\":\"B/t\"}}}"),
                ("A/y.txt", "y"),
                ("B/t.asset.json", "{\"type\":\"Link\",\"fields\":{\"next\":{\"$ref\":\"A/y\"}}}"),
            }
        },
        { "two sources", "two sources for resource A/x", new[] { ("A/x.txt", "1"), ("A/x.json", "2") } },
        { "name clash", "name clash in bundle a.bytes", new[] { ("A/x.txt", "1"), ("A/x.y.txt", "2") } },
        { "case clash", "differ only in case", new[] { ("A/x.txt", "1"), ("a/X.txt", "2") } },
        { "missing reference", "missing resource: A/none", new[] { ("A/m.mat.json", "{\"shader\":{\"$ref\":\"A/none\",\"$k\":\"Shader\"}}") } },
        { "wrong kind", "holds no Shader", new[] { ("A/t.txt", "1"), ("A/m.mat.json", "{\"shader\":{\"$ref\":\"A/t\",\"$k\":\"Shader\"}}") } },
        { "unknown type", "unknown resource type", new[] { ("A/x.weird", "1") } },
        { "bad json", "bad JSON", new[] { ("A/m.mat.json", "{") } },
        { "bad png", "not a PNG", new[] { ("A/t.png", "nope") } },
        { "shader source outside", "not found beside", new[] { ("A/s.shader.json", "{\"passes\":[{\"vertex\":\"../../config.json\",\"fragment\":\"f.frag\"}]}") } },
        { "shader define not a name", "a pass define must be a name: '1 OR 2'", new[] { ("A/s.shader.json", "{\"passes\":[{\"vertex\":\"v.vert\",\"fragment\":\"f.frag\",\"defines\":[\"1 OR 2\"]}]}"), ("A/v.vert", "v"), ("A/f.frag", "f") } },
        { "sub-shader source outside", "not found beside", new[] { ("A/s.shader.json", "{\"passes\":[],\"subshaders\":[{\"passes\":[{\"vertex\":\"../x.vert\",\"fragment\":\"f.frag\"}]}]}") } },
        { "model face past its vertices", "m.obj:3: position 9 is not defined", new[] { ("A/m.obj", "v 0 0 0\nv 1 0 0\nf 1 2 9\n") } },
        { "model without faces", "the model has no faces", new[] { ("A/m.obj", "v 0 0 0\nv 1 0 0\n") } },
        { "model with a bad number", "m.obj:1: expected a number", new[] { ("A/m.obj", "v 0 zero 0\n") } },
        { "navigation mesh outside", "mesh not found beside", new[] { ("N/n.navmesh.json", "{\"mesh\":\"../../config.json\"}") } },
        { "navigation area", "area 40 is outside 0..31", new[] { ("N/n.navmesh.json", "{\"mesh\":\"g.obj\",\"areas\":{\"g\":40}}"), ("N/g.obj", "v 0 0 0\nv 1 0 0\nv 0 0 1\nf 1 2 3\n") } },
        { "navigation without ground", "no walkable triangle", new[] { ("N/n.navmesh.json", "{\"mesh\":\"g.obj\"}"), ("N/g.obj", "v 0 0 0\nv 1 0 0\nf 1 2 2\n") } },
        { "timeline clip before the start", "timeline t: start -2 is not a time from 0", new[] { ("T/t.timeline.json", "{\"tracks\":[{\"clips\":[{\"start\":-2,\"asset\":{\"type\":\"ControlPlayableAsset\"}}]}]}") } },
        { "timeline clip without a type", "a clip without an asset type", new[] { ("T/t.timeline.json", "{\"tracks\":[{\"clips\":[{\"start\":0}]}]}") } },
        // a lone surrogate escape in a member name: the reader throws only when the name is read
        { "timeline key not text", "t.timeline.json: a member name is not valid text", new[] { ("T/t.timeline.json", "{\"tracks\":[{\"\\ud800\":1,\"clips\":[]}]}") } },
        { "template key not text", "x.tpl.json: a member name is not valid text", new[] { ("A/x.tpl.json", "{\"name\":\"x\",\"\\udfff\":{}}") } },
        { "navigation link", "a link end must be [x, y, z]", new[] { ("N/n.navmesh.json", "{\"mesh\":\"g.obj\",\"links\":[{\"start\":[1,2]}]}"), ("N/g.obj", "v 0 0 0\nv 1 0 0\nv 0 0 1\nf 1 2 3\n") } },
    };

    /// <summary>A mutant of a bell whose page checksums hold: it opens, but its sound goes on past its stated end.</summary>
    [Fact]
    public void A_clip_the_engine_cannot_read_to_its_end_is_rejected_with_exit_code_2()
    {
        using var tmp = new TempDir();
        string clip = Path.Combine(tmp.Path, "content", "res", "S", "bell.ogg");
        // File.Copy does not create folders, so the target folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Data", "bell-end-behind.ogg"), clip);
        // No files are passed, so the build sees just config.json and the clip copied above.
        Assert.Equal(2, Build(tmp));
        Assert.Contains("bell.ogg: not a playable sound file: damaged Ogg Vorbis data: the sound goes on past", s_lastError);
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_is_rejected_with_exit_code_2(string label, string message, (string, string)[] files)
    {
        using var tmp = new TempDir();
        Assert.Equal(2, Build(tmp, files));
        // Only part of the message is compared, so the text around it may change freely.
        Assert.Contains(message, s_lastError);
        // A rejected build must not leave a package behind; the label only names the row when this
        // fails.
        Assert.False(File.Exists(Path.Combine(tmp.Path, "out", "package", "vorn.apk")), label);
    }
}
