/*
 * Checks how ShaderCache finds a shader by name: from the engine, from bundles registered whole,
 * or through a bundle's shader map, which loads it on first request. The constructor writes three
 * bundles with the AddShader and AddMap helpers and names them in ShaderDirs. Bundle shaders are
 * known only after Initialize or LoadShaders has run, so the tests call one of these before
 * LoadShader. They then compare the cache's two dictionaries and the bundle loader's reference
 * count.
 */
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class ShaderCacheTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public ShaderCacheTests()
    {
        // "common" holds its shaders without a map, "fx" lists them in a map, "nomap" has a map without the component
        var common = new BundleWriter("shaders/common.bytes");
        AddShader(common, "unlit", "Vorn/Unlit");
        AddShader(common, "hair", ShaderCache.HairGaussianBlurFlow);
        _w.WriteData(common, "shaders/common.bytes");

        var fx = new BundleWriter("shaders/fx.bytes");
        AddShader(fx, "glow", "Fx/Glow");
        // The two arrays run in parallel, name by path. Both names point to the glow shader, so
        // "Fx/Alias" leads to a shader that calls itself "Fx/Glow".
        AddMap(fx, "fx", new JsonArray { new JsonObject { ["type"] = ShaderMap.TypeName, ["fid"] = 2, ["fields"] = new JsonObject
        {
            ["shaderNames"] = new JsonArray("Fx/Glow", "Fx/Alias"),
            ["shaderPaths"] = new JsonArray("Shaders/fx/glow", "Shaders/fx/glow"),
        } } });
        _w.WriteData(fx, "shaders/fx.bytes");

        var nomap = new BundleWriter("shaders/nomap.bytes");
        AddShader(nomap, "plain", "NoMap/Plain");
        AddMap(nomap, "nomap", new JsonArray());
        _w.WriteData(nomap, "shaders/nomap.bytes");
        Assert.True(_w.LoadManifest());
        // "Common" differs in case from the bundle's name and "absent" has no bundle; Initialize
        // must still register the others.
        _w.Res.Config.ShaderDirs = ["Common", "fx", "nomap", "absent"];
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The object id ties the asset entry to the shader. Every bundle uses the "Shaders/fx/"
    /// prefix, but only the fx map refers to such a path: "glow" becomes "Shaders/fx/glow".
    /// </summary>
    private static void AddShader(BundleWriter w, string name, string shaderName)
    {
        int id = w.AddObject(AssetKind.Shader, name, new JsonObject
        {
            ["shaderName"] = shaderName,
            ["passes"] = new JsonArray(new JsonObject { ["vertex"] = "#version 330\nvoid main(){}", ["fragment"] = "#version 330\nout vec4 c;void main(){c=vec4(1);}" }),
        });
        w.AddAsset(name, "Shaders/fx/" + name, id);
    }

    /// <summary>
    /// Writes a template named "map" whose root carries the given components. An empty array gives
    /// a map without a ShaderMap, and none of that bundle's shaders are then registered.
    /// </summary>
    private static void AddMap(BundleWriter w, string folder, JsonArray components)
    {
        int id = w.AddObject(AssetKind.GameObject, "map", new JsonObject
        {
            ["root"] = new JsonObject { ["name"] = "map", ["fid"] = 1, ["components"] = components },
        });
        w.AddAsset("map", "assets/hotres/shaders/" + folder + "/map" + ObjectTemplate.FileExtension, id);
    }

    /// <summary>
    /// Null when no loader is cached for the bundle. Looking it up adds no reference, which the
    /// count checks rely on.
    /// </summary>
    private static AssetBundleLoader? Bundle(string folder) => AbstractLoader.GetCacheLoader<AssetBundleLoader>("shaders/" + folder + ".bytes", typeof(AssetBundle));

    [Fact]
    public void Initialize_registers_unmapped_bundles_whole_and_mapped_ones_by_name_and_a_map_shader_loads_once_on_first_request()
    {
        ShaderCache.Initialize();
        var s = _w.Context.Shaders;
        Assert.Contains("Vorn/Unlit", s.Shaders.Keys);
        Assert.Contains(ShaderCache.HairGaussianBlurFlow, s.Shaders.Keys);
        // Initialize only notes which bundle a mapped name belongs to; the shader itself is not
        // loaded until it is asked for.
        Assert.DoesNotContain("Fx/Glow", s.Shaders.Keys);
        Assert.Equal("fx", s.ShaderName2BundleName["Fx/Alias"]);
        Assert.DoesNotContain("NoMap/Plain", s.Shaders.Keys);
        Assert.DoesNotContain("NoMap/Plain", s.ShaderName2BundleName.Keys);

        // Taken after Initialize, so references held since then are left out. The first request
        // for each name adds one and repeats add none, so four requests for two names end at refs
        // + 2.
        int refs = Bundle("fx")!.RefCount;
        Shader glow = ShaderCache.LoadShader("Fx/Glow")!;
        Assert.Equal("Fx/Glow", glow.ShaderName);
        Assert.Same(glow, ShaderCache.LoadShader("Fx/Glow"));
        Assert.Equal(refs + 1, Bundle("fx")!.RefCount);

        // a map entry whose shader names itself otherwise is cached under the asked name too
        Assert.Same(glow, ShaderCache.LoadShader("Fx/Alias"));
        Assert.Same(glow, ShaderCache.LoadShader("Fx/Alias"));
        Assert.Equal(refs + 2, Bundle("fx")!.RefCount);
    }

    [Fact]
    public void The_engine_is_asked_first_an_unknown_name_gives_none_silently_and_after_Clear_a_map_shader_is_unknown()
    {
        var engineShader = new Shader("e", "Engine/Own", 2000, [], [], []);
        var registered = new List<string>();
        _w.Context.FindEngineShader = name => name == "Engine/Own" ? engineShader : null;
        _w.Context.RegisterEngineShader = s => registered.Add(s.ShaderName);
        ShaderCache.LoadShaders("common");
        // Each shader of an unmapped bundle is handed to the engine, in the order in which it was
        // added to the bundle.
        Assert.Equal(["Vorn/Unlit", ShaderCache.HairGaussianBlurFlow], registered);
        ShaderCache.LoadShaders("fx");
        // Counted after the bundles are loaded, so only the lookups below are tested for silence.
        int lines = _w.Res.Log.Lines.Count;

        Assert.Same(engineShader, ShaderCache.LoadShader("Engine/Own"));
        Assert.Null(ShaderCache.LoadShader("No/Such"));
        Assert.Equal(lines, _w.Res.Log.Lines.Count);

        ShaderCache.Clear();
        Assert.Null(ShaderCache.LoadShader("Fx/Glow"));
        // Clear also drops the map's names, so the map has to be read again before the name is
        // known. The upper-case folder finds the same bundle.
        ShaderCache.LoadShaders("FX");
        Assert.NotNull(ShaderCache.LoadShader("Fx/Glow"));
    }

    [Fact]
    public void Materials_made_for_the_scripts_take_the_cached_shader()
    {
        ShaderCache.Initialize();
        Material glow = Vorn.Core.VORNUtils.CreateMaterialWithShader("Fx/Glow");
        Assert.Equal("Fx/Glow", glow.Shader?.ShaderName);
        Material missing = Vorn.Core.VORNUtils.CreateMaterialWithShader("No/Such");
        Assert.Null(missing.Shader);
        // An unknown shader still gives a material: its Shader is null, but it keeps the name that
        // was asked for.
        Assert.Equal("No/Such", missing.ShaderName);
        Assert.Null(Vorn.Core.VORNUtils.GetTexture2DByPath("Textures/none.png"));
    }
}
