/*
 * Drives ResCache from Lua chunks to check the binding layer between scripts and the C# facade.
 * The constructor binds the library into a fresh LuaState and offers the world's root object as a
 * global; a test then adds its own widgets as globals, runs a chunk and reads the results back
 * through Global. Script errors end up in _reports, which tests read both for an expected refusal
 * and to show that nothing went wrong. Callbacks that come later need _w.FramesUntil before their
 * globals are read.
 */
using Vorn.Engine.Assets;
using Vorn.Lua;
using Vorn.Resources;
using Vorn.Script;
using Vorn.Tests.Resources.Support;
using Vorn.UI;

namespace Vorn.Tests.Resources.Facade;

/// <summary>The facade as the scripts see it: its 64 names, optional arguments by count, out values, overloads by type, and callbacks.</summary>
public sealed class ResCacheWrapTests : IDisposable
{
    /// <summary>The surface in registration order.</summary>
    private static readonly string[] s_names =
    [
        "SetDownloadEnabled", "SetDownloadSwitchTest", "IsDownloadEnabled", "SetUseThreadDownload", "GetThreadPoolMinNum",
        "GetThreadPoolMaxNum", "SetThreadPoolMinNum", "SetThreadPoolMaxNum", "SetDownloadQueueEnabled", "ClearDownloadQueue",
        "PauseDownloadQueue", "AddLoadingSprite", "RemoveLoadingSprite", "SetUISprite", "SetUISpriteAsync", "SetUITexture",
        "SetUITextureAsync", "SetSprite", "SetSpriteAsync", "GetAtlasAllSprite", "GetMulSpriteAtlas", "GetMulSpriteAtlasAsync",
        "AddChild", "LoadInstanceGameObject", "AddGameObject", "AddGameObjectAsync", "CacheGameObject", "CacheGameObjectAsync",
        "LoadAnimatorController", "LoadAnimatorControllerAsync", "LoadOverrideController", "LoadOverrideControllerAsync",
        "AddAnimationClip", "AddAnimationClipAsync", "AddPostProcessing", "AddPostProcessingAsync", "SetMaterial",
        "LoadInstanceMaterialAsync", "LoadInstanceMaterial", "SetSceneData", "PreloadSpriteAtlas", "PreloadGameObject",
        "LoadRenderTexture", "LoadCubemap", "SetExternalBehaviorAsync", "SetExternalBehavior", "LoadGrassData", "LoadGrassDataAsync",
        "LoadTextAsset", "LoadTextAssetAsync", "SetCubemapAsync", "LoadTexture", "LoadTextureAsync", "LoadVideoClip",
        "LoadShaderVariantAsync", "CheckAssetsLoaded", "ReleaseAssets", "PreloadAssets", "PreloadABs", "ReleaseABs", "ReleasePreload",
        "DownloadAssets", "DownloadABs", "CancelDownload",
    ];

    private readonly FacadeWorld _w = new();
    private readonly LuaState _lua;
    /// <summary>
    /// Collects each message the Lua state reports and is not emptied within a test, so the newest
    /// error is the last entry and an empty list means no chunk has failed so far.
    /// </summary>
    private readonly List<string> _reports = [];

    /// <summary>
    /// Field initialisers run before this body, so the world already stands when the state is made.
    /// The library and the delegate factory are set up before a chunk runs, as chunks call ResCache
    /// and pass functions as callbacks.
    /// </summary>
    public ResCacheWrapTests()
    {
        _lua = new LuaState((message, _) => _reports.Add(message), _ => { });
        LuaBinder.Bind(_lua);
        DelegateFactory.Init();
        _lua.SetGlobal("root", _w.Root);
    }

    /// <summary>
    /// The Lua state goes first, while the world whose objects its globals refer to still exists.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the chunk has run and filed its error before
    /// the message is picked. A failing chunk thus fails the test with its own script error.
    /// </summary>
    private void Run(string code) => Assert.True(_lua.DoString(code), _reports.Count > 0 ? _reports[^1] : "chunk failed");

    private T? Global<T>(string name) => _lua.GetGlobal<T>(name);

    /// <summary>
    /// Joining both sorted lists into one string catches a missing function as well as an extra
    /// one. Names that begin with two underscores are left out, and the C# side sorts by ordinal so
    /// as not to depend on the culture.
    /// </summary>
    [Fact]
    public void The_library_holds_exactly_the_64_functions()
    {
        // Guards the list itself: a name entered twice would otherwise hide behind a matching
        // total.
        Assert.Equal(64, s_names.Length);
        Assert.Equal(s_names.Length, s_names.Distinct().Count());
        Run("""
            local names = {}
            for k, v in pairs(ResCache) do
              if type(v) == 'function' and k:sub(1, 2) ~= '__' then names[#names + 1] = k end
            end
            table.sort(names)
            found = table.concat(names, ',')
            """);
        Assert.Equal(string.Join(',', s_names.Order(StringComparer.Ordinal)), Global<string>("found"));
    }

    /// <summary>
    /// SetUISpriteAsync runs here with 3 and with 10 arguments, and the refused calls use 2 and 11,
    /// just outside both ends. A nil passed in the middle still counts as an argument, which is how
    /// a script skips the callback and sets showLoading.
    /// </summary>
    [Fact]
    public void Optional_arguments_are_taken_by_count_and_any_other_count_is_refused_by_name()
    {
        var sprite = _w.Widget<UISprite>("icon");
        _lua.SetGlobal("sprite", sprite);
        Run("""
            ResCache.SetUISpriteAsync(sprite, 'Kit/atlas', 'icon')
            ResCache.SetUISpriteAsync(sprite, 'Kit/atlas', 'icon', nil, true, 3, 1, 2, 0.5, false)
            indicator = sprite.transform:Find('loading_sprite') ~= nil
            ResCache.AddLoadingSprite(sprite)
            ResCache.AddLoadingSprite(sprite, 1, 2, 3, 1.5)
            """);
        Assert.True(Global<bool>("indicator"));
        Assert.Empty(_reports);

        foreach (string call in new[]
        {
            "ResCache.SetUISpriteAsync(sprite, 'Kit/atlas')",
            "ResCache.SetUISpriteAsync(sprite, 'Kit/atlas', 'icon', nil, true, 0, 0, 0, 1, false, 'extra')",
            "ResCache.SetUITextureAsync(sprite)",
            "ResCache.AddGameObjectAsync(root)",
        })
        {
            Assert.False(_lua.DoString(call), call);
            // "ResCache." is 9 characters long, so the slice up to the bracket leaves the bare
            // name, such as SetUISpriteAsync, which the error must mention.
            string name = call[9..call.IndexOf('(')];
            Assert.Contains("invalid arguments to method: ResCache." + name, _reports[^1], StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The script passes a 0 for each out parameter and receives the values as results. Comparing
    /// with .NET's own minimum shows that the zeros were not just handed back; the maximum is only
    /// checked to be no lower than the minimum.
    /// </summary>
    [Fact]
    public void Out_parameters_come_back_after_their_placeholders()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        Run("""
            min1, min2 = ResCache.GetThreadPoolMinNum(0, 0)
            max1, max2 = ResCache.GetThreadPoolMaxNum(0, 0)
            """);
        Assert.Equal((workers, ports), ((int)Global<long>("min1"), (int)Global<long>("min2")));
        Assert.True(Global<long>("max1") >= workers);
    }

    [Fact]
    public void Script_callbacks_receive_success_value_and_loader_and_one_name_serves_both_SetMaterial_forms()
    {
        var texture = _w.Widget<UITexture>("pic");
        _lua.SetGlobal("texture", texture);
        // A renderer beside the UITexture makes the one script name SetMaterial choose its C# form
        // by the type of the first argument.
        _lua.SetGlobal("renderer", new Vorn.Engine.Scene.GameObject("r").AddComponent<Vorn.Engine.Rendering.MeshRenderer>());
        Run("""
            ResCache.AddGameObjectAsync(root, 'Kit/dino', function(ok, obj, loader)
              placed = ok and obj.name == 'dino' and loader ~= nil
            end)
            ResCache.SetUITextureAsync(texture, 'Kit/none', function(ok, obj, loader) failed = not ok and obj == nil and loader == nil end)
            widgetCopy = ResCache.SetMaterial(texture, 'Kit/mat') ~= nil
            rendererCopy = ResCache.SetMaterial(renderer, 'Kit/mat') ~= nil
            """);
        // A global is nil until its callback assigns it, so the wait asks for any value. A false
        // also ends it, and the assertions below then tell which condition failed.
        _w.FramesUntil(() => Global<object>("placed") is not null && Global<object>("failed") is not null);
        Assert.True(Global<bool>("placed"));
        Assert.True(Global<bool>("failed"));
        Assert.True(Global<bool>("widgetCopy"));
        Assert.True(Global<bool>("rendererCopy"));
        Assert.Empty(_reports);
    }

    /// <summary>
    /// Scripts name the asset type by a string. Two loads and one release leave 1, and the count is
    /// still 1 after both refused calls, so an unknown type or lists of unequal length are rejected
    /// before a reference is given back.
    /// </summary>
    [Fact]
    public void Text_assets_are_given_back_by_the_kind_s_name_and_an_unknown_name_is_a_script_error()
    {
        Run("""
            got = ResCache.LoadTextAsset('Kit/text') ~= nil
            ResCache.LoadTextAsset('Kit/text')
            ResCache.ReleaseAssets({ 'Kit/text' }, { 'TextAsset' })
            """);
        Assert.True(Global<bool>("got"));
        Assert.Equal(1, FacadeWorld.Count<TextAsset>("Kit/text"));

        Assert.False(_lua.DoString("ResCache.ReleaseAssets({ 'Kit/text' }, { 'Nothing' })"));
        Assert.Contains("no asset type is named \"Nothing\"", _reports[^1], StringComparison.Ordinal);
        Assert.False(_lua.DoString("ResCache.ReleaseAssets({ 'Kit/text', 'Kit/text' }, { 'TextAsset' })"));
        Assert.Contains("2 paths but 1 types", _reports[^1], StringComparison.Ordinal);
        Assert.Equal(1, FacadeWorld.Count<TextAsset>("Kit/text"));
    }

    /// <summary>
    /// The second argument may be a string or a table, and the trailing ones may be left out: the
    /// calls pass 4, 5 and 6 arguments. Only the arrival of a status is checked, not its value.
    /// </summary>
    [Fact]
    public void DownloadAssets_takes_one_path_or_a_list_of_paths()
    {
        Run("""
            ResCache.DownloadAssets('one', 'Kit/tex', function(status) one = status end, nil)
            ResCache.DownloadAssets('many', { 'Kit/tex', 'Kit/mat' }, function(status) many = status end, nil, 0.5)
            ResCache.DownloadABs('abs', { 'kit.bytes' }, function(status) abs = status end, nil, 0, true)
            """);
        _w.FramesUntil(() => Global<object>("one") is not null && Global<object>("many") is not null && Global<object>("abs") is not null);
        Assert.Empty(_reports);
    }
}
