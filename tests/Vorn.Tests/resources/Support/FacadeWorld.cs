/*
 * Sets up what tests of the resource facade need on top of a BundleWorld: framework types, a
 * screen size, a UI root and the kit bundle with its manifest. KitBundle puts the assets together
 * from the small JSON helpers below it, passing on the ids that AddObject returns. Tests then
 * create widgets with Widget, run frames, and read the loader cache through Loader, Count and
 * BundleLoader to see which references are held. Dispose ends the BundleWorld, which leaves a
 * DownloadFixture passed in by the caller for the caller to dispose.
 */
using System.Text.Json.Nodes;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.UI;

namespace Vorn.Tests.Resources.Support;

/// <summary>
/// A bundle world whose engine builds the framework's types, a UI root with its panel for widgets, and the
/// bundle "kit.bytes" with one asset of every kind the facade applies, under resource paths "Kit/…".
/// </summary>
internal sealed class FacadeWorld : IDisposable
{
    public const string Bundle = "kit.bytes";

    /// <param name="setup">Writes further bundles and declares their dependencies before the manifest is loaded.</param>
    public FacadeWorld(DownloadFixture? downloads = null, bool install = true, Action<BundleWorld>? setup = null)
    {
        W = new BundleWorld(downloads);
        // Comes before any template is loaded, because the bundles name their components by type,
        // such as "UIAtlas", and the engine has to know these names to build them.
        FrameworkTypes.Register(W.Engine);
        W.Engine.Screen.SetSize(1280, 720);
        Root = new GameObject("UI Root") { Layer = LayerNames.UI };
        Root.AddComponent<UIRoot>();
        Root.AddComponent<UIPanel>();
        if (install)
        {
            W.WriteData(KitBundle(), Bundle);
            // With no names given, this declares that the bundle has no dependencies, but it still
            // enters the bundle in the manifest.
            W.Depends(Bundle);
        }

        // Must run before LoadManifest, which writes the manifest from the dependencies declared
        // so far; a later Depends call would not be in it. With install false and no setup, no
        // manifest is written or loaded.
        setup?.Invoke(W);
        if (install || setup is not null)
        {
            Assert.True(W.LoadManifest());
        }
    }

    public BundleWorld W { get; }

    public GameObject Root { get; }

    public ResourceContext Context => W.Context;

    /// <summary>Every asset kind the facade loads, one each, plus a template without any component.</summary>
    public static BundleWriter KitBundle(string bundle = Bundle, string folder = "Kit")
    {
        // An object has to be added before the ones that refer to it, because BundleWriter.Local
        // needs the id that AddObject returned: the texture, then the material, then the atlas.
        var w = new BundleWriter(bundle);
        int tex = Texture(w, "tex", 8, 8);
        Asset(w, folder, "tex", tex);
        int mat = w.AddObject(AssetKind.Material, "mat", new JsonObject
        {
            ["shaderName"] = UIShaders.Plain,
            ["textures"] = new JsonObject { ["_MainTex"] = new JsonObject { ["texture"] = BundleWriter.Local(tex) } },
        });
        Asset(w, folder, "mat", mat);
        // Both sprites are 4×4 parts of the 8×8 texture, "icon" at (0, 0) and "egg" at (4, 4).
        Asset(w, folder, "atlas", Template(w, "atlas", Component("UIAtlas", new JsonObject
        {
            ["material"] = BundleWriter.Local(mat),
            ["sprites"] = new JsonArray
            {
                new JsonObject { ["name"] = "icon", ["x"] = 0, ["y"] = 0, ["width"] = 4, ["height"] = 4 },
                new JsonObject { ["name"] = "egg", ["x"] = 4, ["y"] = 4, ["width"] = 4, ["height"] = 4 },
            },
        })));
        // The two sprites and the sheet get no resource path of their own. They are reached only
        // through "multi", whose component refers to the sheet, which in turn refers to the
        // sprites.
        int leaf = w.AddObject(AssetKind.Sprite, "leaf", new JsonObject { ["texture"] = BundleWriter.Local(tex), ["rect"] = new JsonArray(0, 0, 4, 4) });
        int bone = w.AddObject(AssetKind.Sprite, "bone", new JsonObject { ["texture"] = BundleWriter.Local(tex), ["rect"] = new JsonArray(4, 0, 4, 4) });
        int sheet = w.AddObject(AssetKind.SpriteAtlas, "sheet", new JsonObject
        {
            ["sprites"] = new JsonArray(BundleWriter.Local(leaf), BundleWriter.Local(bone)),
            ["material"] = BundleWriter.Local(mat),
        });
        Asset(w, folder, "multi", Template(w, "multi", Component("MulSpriteAtlas", new JsonObject { ["mAtlases"] = new JsonArray(BundleWriter.Local(sheet)) })));
        Asset(w, folder, "plain", Template(w, "plain"));
        Asset(w, folder, "effect", Template(w, "effect", Component("ParticleLayer", new JsonObject { ["mDepth"] = 9 })));
        // The asset is called "dino" but its root object "DinoRoot", so a test can tell the two
        // names apart. The root is saved inactive and has one child.
        Asset(w, folder, "dino", w.AddObject(AssetKind.GameObject, "dino", new JsonObject
        {
            ["root"] = new JsonObject
            {
                ["name"] = "DinoRoot", ["fid"] = 1, ["layer"] = 3, ["position"] = new JsonArray(1, 2, 3), ["active"] = false,
                ["children"] = new JsonArray(new JsonObject { ["name"] = "Tail", ["fid"] = 2 }),
            },
        }));
        // Six faces of one pixel at four bytes each make the 24 bytes.
        Asset(w, folder, "cube", w.AddObject(AssetKind.Cubemap, "cube", new JsonObject { ["size"] = 1 }, new byte[24]));
        Asset(w, folder, "rt", w.AddObject(AssetKind.RenderTexture, "rt", new JsonObject { ["width"] = 32, ["height"] = 16 }));
        Asset(w, folder, "clip", w.AddObject(AssetKind.AnimationClip, "clip", new JsonObject { ["length"] = 1, ["curves"] = new JsonArray() }));
        // The id is kept because the override controller below refers to this object.
        int controller = w.AddObject(AssetKind.RuntimeAnimatorController, "ctrl");
        Asset(w, folder, "ctrl", controller);
        Asset(w, folder, "override", w.AddObject(AssetKind.AnimatorOverrideController, "override", new JsonObject { ["controller"] = BundleWriter.Local(controller) }));
        Asset(w, folder, "profile", w.AddObject(AssetKind.VolumeProfile, "profile", new JsonObject { ["fields"] = new JsonObject { ["bloomIntensity"] = 1 } }));
        Asset(w, folder, "video", w.AddObject(AssetKind.VideoClip, "video", new JsonObject { ["length"] = 2.5 }));
        Asset(w, folder, "variants", w.AddObject(AssetKind.ShaderVariantCollection, "variants", new JsonObject
        {
            ["variants"] = new JsonArray(new JsonObject { ["shader"] = "Unlit/Texture", ["keywords"] = new JsonArray("FOG") }),
        }));
        Asset(w, folder, "grass", w.AddObject(AssetKind.DataAsset, "grass", new JsonObject
        {
            ["type"] = "GrassData",
            ["fields"] = new JsonObject { ["grassInfo"] = new JsonArray("0,0,0,0,0,0,1,1,1,0", "1,0,2,0,90,0,1,1,1,1") },
        }));
        Asset(w, folder, "tree", w.AddObject(AssetKind.DataAsset, "tree", new JsonObject { ["type"] = "ExternalBehavior", ["fields"] = new JsonObject() }));
        // The lightmap texture is added while this object's JSON is still being put together, so
        // it enters the bundle first. It has no path and is reached only through the lighting
        // data.
        Asset(w, folder, "lighting", w.AddObject(AssetKind.SceneData, "lighting", new JsonObject
        {
            ["fields"] = new JsonObject
            {
                ["Fog"] = true, ["FogDensity"] = 0.25, ["AmbientIntensity"] = 0.5,
                ["LightmapColors"] = new JsonArray(BundleWriter.Local(Texture(w, "lightmap", 2, 2))),
                ["RendererRefs"] = new JsonArray(new JsonObject
                {
                    ["RendererIndex"] = 0, ["LightmapIndex"] = 0, ["LightmapOffsetScale"] = new JsonArray(0.5, 0.5, 0.25, 0), ["RendererName"] = "Rock",
                }),
            },
        }));
        Asset(w, folder, "text", w.AddObject(AssetKind.TextAsset, "text", null, "a fact"u8.ToArray()));
        return w;
    }

    /// <summary>
    /// The pixels are all zero; rgba8 takes four bytes each, so an 8×8 texture has 256.
    /// </summary>
    public static int Texture(BundleWriter w, string name, int width, int height) =>
        w.AddObject(AssetKind.Texture2D, name, new JsonObject { ["encoding"] = "rgba8", ["width"] = width, ["height"] = height }, new byte[width * height * 4]);

    /// <summary>
    /// The fid is fixed at 2, next to the 1 that Template gives its root, so a template can take
    /// only one component made here without repeating an id. Null fields become an empty object.
    /// </summary>
    public static JsonObject Component(string type, JsonObject? fields = null) =>
        new() { ["type"] = type, ["fid"] = 2, ["fields"] = fields ?? new JsonObject() };

    /// <summary>
    /// Pass freshly made components: a JsonObject can have only one parent, and adding one that is
    /// already in another array throws. With no components the root gets an empty list, as for
    /// "plain".
    /// </summary>
    public static int Template(BundleWriter w, string name, params JsonObject[] components)
    {
        var list = new JsonArray();
        foreach (JsonObject c in components)
        {
            list.Add(c);
        }

        return w.AddObject(AssetKind.GameObject, name, new JsonObject { ["root"] = new JsonObject { ["name"] = name, ["fid"] = 1, ["components"] = list } });
    }

    /// <summary>
    /// The resource path is the folder and the name, so "atlas" in the default folder is loaded as
    /// "Kit/atlas".
    /// </summary>
    private static void Asset(BundleWriter w, string folder, string name, int id) => w.AddAsset(name, folder + "/" + name, id);

    /// <summary>
    /// The script host on its own object, started on a "main" that defines <paramref name="script"/> (the game's
    /// "vorn" functions, say) beside an empty global main.
    /// </summary>
    public Vorn.Script.LuaManager StartScripts(string script)
    {
        var host = new GameObject("LuaManager").AddComponent<Vorn.Script.LuaManager>();
        Vorn.Script.LuaBinder.Attach(host);
        string main = Path.Combine(W.Res.BundleFolder, "src", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        // Has to be on disk before StartInit runs it. The empty main comes after the script, so it
        // replaces a global main that the script defines itself. A second call in the same world
        // overwrites the file.
        File.WriteAllText(main, script + "\nfunction main() end\n");
        Assert.Equal(Vorn.Core.ScriptStart.Started, host.StartInit());
        return host;
    }

    /// <summary>A widget of type <typeparamref name="T"/> on a new object under the UI root.</summary>
    public T Widget<T>(string name = "widget")
        where T : UIWidget, new()
    {
        // Put under the root before the widget is added, so the component is created with the
        // panel already above it.
        var go = new GameObject(name) { Layer = LayerNames.UI };
        go.Transform.SetParent(Root.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>The cached asset loader of the path, or none.</summary>
    public static AssetLoader? Loader<T>(string path) => AbstractLoader.GetCacheLoader<AssetLoader>(path, typeof(T));

    /// <summary>
    /// For types known only at run time. The lookup takes the type as well as the path, so pass the
    /// type that the asset was loaded as.
    /// </summary>
    public static AssetLoader? Loader(Type type, string path) => AbstractLoader.GetCacheLoader<AssetLoader>(path, type);

    /// <summary>
    /// Gives 0 both when no loader is cached and when a cached one has no references left; use
    /// Loader to tell these apart.
    /// </summary>
    public static int Count<T>(string path) => Loader<T>(path)?.RefCount ?? 0;

    public static int Count(Type type, string path) => Loader(type, path)?.RefCount ?? 0;

    /// <summary>
    /// Bundle loaders are looked up by bundle name, such as "kit.bytes", not by the resource path
    /// of an asset inside.
    /// </summary>
    public static AssetBundleLoader? BundleLoader(string bundle = Bundle) => AbstractLoader.GetCacheLoader<AssetBundleLoader>(bundle, typeof(AssetBundle));

    /// <summary>
    /// Returns how many frames were run before the condition held, 0 if it held at once; the test
    /// fails if it never does.
    /// </summary>
    public int FramesUntil(Func<bool> done) => W.FramesUntil(done);

    public void Frame() => W.Frame();

    public void Dispose() => W.Dispose();
}
