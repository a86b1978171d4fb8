/*
 * Puts the static members of ResCache within reach of Lua scripts by building one library table of
 * names, each tied to one or more typed call signatures. Register is the only entry point, and its
 * chain runs from opening the library to End. Members with a few fixed shapes are bound through
 * typed lambdas, while those with a long tail of options go through Optional, which makes a
 * signature per argument count over a shared check and body. The remaining helpers build common
 * signature pairs or turn Lua tables into arrays before ResCache is called. No state is kept here;
 * loading, applying and holding references are all left to ResCache.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.UI;
using LoadDelegate = Vorn.Resources.ResManager.LoadDelegate;

namespace Vorn.Resources;

/// <summary>
/// The scripts' "ResCache" library, its 64 names in registration order. A member with optional arguments
/// takes each count it allows and refuses any other with "invalid arguments to method: ResCache.NAME"; out
/// parameters come back as extra results after their placeholders.
/// </summary>
public static class ResCacheWrap
{
    /// <summary>
    /// Only the library name handed to the state in Register; the signatures below are given bare
    /// member names, so the prefix is not repeated in them.
    /// </summary>
    private const string Lib = "ResCache";

    /// <summary>
    /// Each member's name is written twice, once for the table entry and once for its signature,
    /// and the two must stay equal. Defaults of C# parameters do not reach a script by themselves:
    /// every shorter form needs its own lambda, where the compiler fills in the rest, as the
    /// three-argument SetSprite passes option 0. Overloads with the same argument count differ by
    /// argument type, as SetMaterial does by widget or renderer and DownloadAssets by a string or a
    /// table. A new optional parameter in ResCache therefore stays out of scripts' reach until a
    /// signature here takes it.
    /// </summary>
    public static void Register(LuaState state) => state.Library(Lib)
        .Function("SetDownloadEnabled", LuaFn.Of("SetDownloadEnabled", static (bool enabled) => ResCache.SetDownloadEnabled(enabled)))
        .Function("SetDownloadSwitchTest", LuaFn.Of("SetDownloadSwitchTest", static (bool test) => ResCache.SetDownloadSwitchTest(test)))
        .Function("IsDownloadEnabled", LuaFn.Of("IsDownloadEnabled", static () => ResCache.IsDownloadEnabled()))
        .Function("SetUseThreadDownload", LuaFn.Of("SetUseThreadDownload", static (bool enabled) => ResCache.SetUseThreadDownload(enabled)))
        .Function("GetThreadPoolMinNum", LuaOut.Of("GetThreadPoolMinNum", 2, static () =>
        {
            // The out values land in locals so that they can be returned as script results; the 2
            // given to LuaOut.Of agrees with this pair and has to change along with it.
            ResCache.GetThreadPoolMinNum(out int workers, out int ports);
            // Workers come before ports, the order in which SetThreadPoolMinNum takes them, so a
            // script can read the pair and pass it back unchanged.
            return LuaOut.Results(workers, ports);
        }))
        .Function("GetThreadPoolMaxNum", LuaOut.Of("GetThreadPoolMaxNum", 2, static () =>
        {
            ResCache.GetThreadPoolMaxNum(out int workers, out int ports);
            // Same order as SetThreadPoolMaxNum expects; swapping the two would still compile, as
            // both are ints.
            return LuaOut.Results(workers, ports);
        }))
        .Function("SetThreadPoolMinNum", LuaFn.Of("SetThreadPoolMinNum", static (int workers, int ports) => ResCache.SetThreadPoolMinNum(workers, ports)))
        .Function("SetThreadPoolMaxNum", LuaFn.Of("SetThreadPoolMaxNum", static (int workers, int ports) => ResCache.SetThreadPoolMaxNum(workers, ports)))
        .Function("SetDownloadQueueEnabled", LuaFn.Of("SetDownloadQueueEnabled", static (bool enabled, int limit) => ResCache.SetDownloadQueueEnabled(enabled, limit)))
        .Function("ClearDownloadQueue", LuaFn.Of("ClearDownloadQueue", static () => ResCache.ClearDownloadQueue()))
        .Function("PauseDownloadQueue", LuaFn.Of("PauseDownloadQueue", static (bool pause) => ResCache.PauseDownloadQueue(pause)))
        .Overloads("AddLoadingSprite", Optional("AddLoadingSprite", 1, 5,
            static a => a.Is<UIWidget>(1) && Fits<int>(a, 2, 4) && Fits<float>(a, 5, 5),
            static a =>
            {
                // Every argument is passed explicitly, so the defaults written here replace those
                // in ResCache.AddLoadingSprite and must match them. A call with (widget, 7) has a
                // count of 2: Arg yields 7 for the depth, then 0, 0 and 1 for offsets and scale,
                // and the check above tests only position 2, because Fits cuts its range 2 to 4
                // down to the count. With the widget alone the depth is 0, which ResCache turns
                // into the widget's depth plus one.
                ResCache.AddLoadingSprite(a.Get<UIWidget?>(1), Arg(a, 2, 0), Arg(a, 3, 0), Arg(a, 4, 0), Arg(a, 5, 1f));
                // The wrapped member is void, so the script gets no results.
                return 0;
            }))
        .Function("RemoveLoadingSprite", LuaFn.Of("RemoveLoadingSprite", static (UIWidget? widget) => ResCache.RemoveLoadingSprite(widget)))
        .Function("SetUISprite", LuaFn.Of("SetUISprite", static (UISprite? s, string? path, string? name) => ResCache.SetUISprite(s, path, name)))
        .Overloads("SetUISpriteAsync", Optional("SetUISpriteAsync", 3, 10,
            static a => a.Is<UISprite>(1) && a.AreAll<string>(2, 3) && WidgetOptionsFit(a, 4),
            static a =>
            {
                // Positions are fixed: 4 is the callback, 5 show-loading, 6 to 8 depth and
                // offsets, 9 scale, 10 group download. They have to agree with WidgetOptionsFit
                // started at 4, which tests the same slots for the same types; moving one without
                // the other would read an argument as a type it was not checked for. A script that
                // wants to set the scale has to supply all the options before it, since only the
                // tail of the list can be left off.
                ResCache.SetUISpriteAsync(a.Get<UISprite?>(1), a.Get<string?>(2), a.Get<string?>(3), Arg<LoadDelegate?>(a, 4, null),
                    Arg(a, 5, false), Arg(a, 6, 0), Arg(a, 7, 0), Arg(a, 8, 0), Arg(a, 9, 1f), Arg(a, 10, false));
                return 0;
            }))
        .Function("SetUITexture", LuaFn.Of("SetUITexture", static (UITexture? t, string? path) => ResCache.SetUITexture(t, path)))
        .Overloads("SetUITextureAsync", Optional("SetUITextureAsync", 2, 9,
            static a => a.Is<UITexture>(1) && a.Is<string>(2) && WidgetOptionsFit(a, 3),
            static a =>
            {
                // There is no sprite name here, so each option sits one place lower than in
                // SetUISpriteAsync: the callback is 3, the scale 8 and the group flag 9, matching
                // WidgetOptionsFit started at 3. A call with four arguments ending in true shows
                // the indicator with depth 0, no offset and scale 1.
                ResCache.SetUITextureAsync(a.Get<UITexture?>(1), a.Get<string?>(2), Arg<LoadDelegate?>(a, 3, null),
                    Arg(a, 4, false), Arg(a, 5, 0), Arg(a, 6, 0), Arg(a, 7, 0), Arg(a, 8, 1f), Arg(a, 9, false));
                return 0;
            }))
        .Overloads("SetSprite",
            LuaFn.Of("SetSprite", static (SpriteRenderer? r, string? path, string? name) => ResCache.SetSprite(r, path, name)),
            LuaFn.Of("SetSprite", static (SpriteRenderer? r, string? path, string? name, int option) => ResCache.SetSprite(r, path, name, option)))
        .Overloads("SetSpriteAsync",
            LuaFn.Of("SetSpriteAsync", static (SpriteRenderer? r, string? path, string? name, int option) => ResCache.SetSpriteAsync(r, path, name, option)),
            LuaFn.Of("SetSpriteAsync", static (SpriteRenderer? r, string? path, string? name, int option, LoadDelegate? c) => ResCache.SetSpriteAsync(r, path, name, option, c)),
            LuaFn.Of("SetSpriteAsync", static (SpriteRenderer? r, string? path, string? name, int option, LoadDelegate? c, bool group) =>
                ResCache.SetSpriteAsync(r, path, name, option, c, group)))
        .Function("GetAtlasAllSprite", LuaFn.Of("GetAtlasAllSprite", static (GameObject? go, string? path) => ResCache.GetAtlasAllSprite(go, path)))
        .Function("GetMulSpriteAtlas", LuaFn.Of("GetMulSpriteAtlas", static (GameObject? go, string? path) => ResCache.GetMulSpriteAtlas(go, path)))
        .Overloads("GetMulSpriteAtlasAsync",
            LuaFn.Of("GetMulSpriteAtlasAsync", static (GameObject? go, string? path) => ResCache.GetMulSpriteAtlasAsync(go, path)),
            LuaFn.Of("GetMulSpriteAtlasAsync", static (GameObject? go, string? path, LoadDelegate? c) => ResCache.GetMulSpriteAtlasAsync(go, path, c)),
            LuaFn.Of("GetMulSpriteAtlasAsync", static (GameObject? go, string? path, LoadDelegate? c, bool group) => ResCache.GetMulSpriteAtlasAsync(go, path, c, group)))
        .Overloads("AddChild",
            LuaFn.Of("AddChild", static (GameObject? parent, GameObject? go) => ResCache.AddChild(parent, go)),
            LuaFn.Of("AddChild", static (GameObject? parent, GameObject? go, int layer) => ResCache.AddChild(parent, go, layer)))
        .Function("LoadInstanceGameObject", LuaFn.Of("LoadInstanceGameObject", static (string? path, LoadDelegate? c) => ResCache.LoadInstanceGameObject(path, c)))
        .Function("AddGameObject", LuaFn.Of("AddGameObject", static (GameObject? parent, string? path) => ResCache.AddGameObject(parent, path)))
        .Overloads("AddGameObjectAsync", WithCallback<GameObject>("AddGameObjectAsync", ResCache.AddGameObjectAsync))
        .Function("CacheGameObject", LuaFn.Of("CacheGameObject", static (GameObject? parent, string? path) => ResCache.CacheGameObject(parent, path)))
        .Overloads("CacheGameObjectAsync", WithCallback<GameObject>("CacheGameObjectAsync", ResCache.CacheGameObjectAsync))
        .Function("LoadAnimatorController", LuaFn.Of("LoadAnimatorController", static (Animator? a, string? path) => ResCache.LoadAnimatorController(a, path)))
        .Overloads("LoadAnimatorControllerAsync", WithCallback<Animator>("LoadAnimatorControllerAsync", ResCache.LoadAnimatorControllerAsync))
        .Function("LoadOverrideController", LuaFn.Of("LoadOverrideController", static (Animator? a, string? path) => ResCache.LoadOverrideController(a, path)))
        .Overloads("LoadOverrideControllerAsync", WithCallback<Animator>("LoadOverrideControllerAsync", ResCache.LoadOverrideControllerAsync))
        .Function("AddAnimationClip", LuaFn.Of("AddAnimationClip", static (LegacyAnimation? anim, string? path) => ResCache.AddAnimationClip(anim, path)))
        .Overloads("AddAnimationClipAsync", WithCallback<LegacyAnimation>("AddAnimationClipAsync", ResCache.AddAnimationClipAsync))
        .Function("AddPostProcessing", LuaFn.Of("AddPostProcessing", static (GameObject? parent, string? path) => ResCache.AddPostProcessing(parent, path)))
        .Overloads("AddPostProcessingAsync", WithCallback<GameObject>("AddPostProcessingAsync", ResCache.AddPostProcessingAsync))
        .Overloads("SetMaterial",
            LuaFn.Of("SetMaterial", static (UIWidget? widget, string? path) => ResCache.SetMaterial(widget, path)),
            LuaFn.Of("SetMaterial", static (Renderer? renderer, string? path) => ResCache.SetMaterial(renderer, path)))
        .Overloads("LoadInstanceMaterialAsync",
            LuaFn.Of("LoadInstanceMaterialAsync", static (GameObject? go, string? path) => ResCache.LoadInstanceMaterialAsync(go, path)),
            LuaFn.Of("LoadInstanceMaterialAsync", static (GameObject? go, string? path, LoadDelegate? c) => ResCache.LoadInstanceMaterialAsync(go, path, c)))
        .Function("LoadInstanceMaterial", LuaFn.Of("LoadInstanceMaterial", static (GameObject? go, string? path) => ResCache.LoadInstanceMaterial(go, path)))
        .Function("SetSceneData", LuaFn.Of("SetSceneData", static (GameObject? go, string? path) => ResCache.SetSceneData(go, path)))
        .Overloads("PreloadSpriteAtlas", PathWithCallback("PreloadSpriteAtlas", ResCache.PreloadSpriteAtlas))
        .Overloads("PreloadGameObject", PathWithCallback("PreloadGameObject", ResCache.PreloadGameObject))
        .Function("LoadRenderTexture", LuaFn.Of("LoadRenderTexture", static (GameObject? go, string? path) => ResCache.LoadRenderTexture(go, path)))
        .Function("LoadCubemap", LuaFn.Of("LoadCubemap", static (GameObject? go, string? path) => ResCache.LoadCubemap(go, path)))
        .Overloads("SetExternalBehaviorAsync", WithCallback<GameObject>("SetExternalBehaviorAsync", ResCache.SetExternalBehaviorAsync))
        .Function("SetExternalBehavior", LuaFn.Of("SetExternalBehavior", static (GameObject? go, string? path) => ResCache.SetExternalBehavior(go, path)))
        .Function("LoadGrassData", LuaFn.Of("LoadGrassData", static (GameObject? go, string? path) => ResCache.LoadGrassData(go, path)))
        .Overloads("LoadGrassDataAsync", WithCallback<GameObject>("LoadGrassDataAsync", ResCache.LoadGrassDataAsync))
        .Function("LoadTextAsset", LuaFn.Of("LoadTextAsset", static (string? path) => ResCache.LoadTextAsset(path)))
        .Overloads("LoadTextAssetAsync", PathWithCallback("LoadTextAssetAsync", ResCache.LoadTextAssetAsync))
        .Overloads("SetCubemapAsync", WithCallback<GameObject>("SetCubemapAsync", ResCache.SetCubemapAsync))
        .Function("LoadTexture", LuaFn.Of("LoadTexture", static (GameObject? go, string? path) => ResCache.LoadTexture(go, path)))
        .Function("LoadTextureAsync", LuaFn.Of("LoadTextureAsync", static (GameObject? go, string? path, LoadDelegate? c) => ResCache.LoadTextureAsync(go, path, c)))
        .Function("LoadVideoClip", LuaFn.Of("LoadVideoClip", static (GameObject? go, string? path) => ResCache.LoadVideoClip(go, path)))
        .Overloads("LoadShaderVariantAsync", WithCallback<GameObject>("LoadShaderVariantAsync", ResCache.LoadShaderVariantAsync))
        .Function("CheckAssetsLoaded", LuaFn.Of("CheckAssetsLoaded", static (LuaTable? paths) => ResCache.CheckAssetsLoaded(Strings(paths))))
        .Function("ReleaseAssets", LuaFn.Of("ReleaseAssets", static (LuaTable? paths, LuaTable? types) => ResCache.ReleaseAssets(Strings(paths), AssetTypesOf(types))))
        .Function("PreloadAssets", LuaFn.Of("PreloadAssets", static (string group, LuaTable? paths, LoadDelegate? c) => ResCache.PreloadAssets(group, Strings(paths), c)))
        .Function("PreloadABs", LuaFn.Of("PreloadABs", static (string group, LuaTable? abUrls, LoadDelegate? c) => ResCache.PreloadABs(group, Strings(abUrls), c)))
        .Function("ReleaseABs", LuaFn.Of("ReleaseABs", static (LuaTable? abUrls) => ResCache.ReleaseABs(Strings(abUrls))))
        .Function("ReleasePreload", LuaFn.Of("ReleasePreload", static (string group) => ResCache.ReleasePreload(group)))
        .Overloads("DownloadAssets",
            LuaFn.Of("DownloadAssets", static (string group, string? path, ResManager.DownloadDelegate? c, ResManager.DownloadGroupProgressDelegate? p) =>
                ResCache.DownloadAssets(group, path, c, p)),
            LuaFn.Of("DownloadAssets", static (string group, LuaTable? paths, ResManager.DownloadDelegate? c, ResManager.DownloadGroupProgressDelegate? p) =>
                ResCache.DownloadAssets(group, Strings(paths), c, p)),
            LuaFn.Of("DownloadAssets", static (string group, string? path, ResManager.DownloadDelegate? c, ResManager.DownloadGroupProgressDelegate? p, float interval) =>
                ResCache.DownloadAssets(group, path, c, p, interval)),
            LuaFn.Of("DownloadAssets", static (string group, LuaTable? paths, ResManager.DownloadDelegate? c, ResManager.DownloadGroupProgressDelegate? p, float interval) =>
                ResCache.DownloadAssets(group, Strings(paths), c, p, interval)))
        .Overloads("DownloadABs",
            LuaFn.Of("DownloadABs", static (string group, LuaTable? abUrls, ResManager.DownloadDelegate? c, ResManager.DownloadGroupProgressDelegate? p) =>
                ResCache.DownloadABs(group, Strings(abUrls), c, p)),
            LuaFn.Of("DownloadABs", static (string group, LuaTable? abUrls, ResManager.DownloadDelegate? c, ResManager.DownloadGroupProgressDelegate? p, float interval) =>
                ResCache.DownloadABs(group, Strings(abUrls), c, p, interval)),
            LuaFn.Of("DownloadABs", static (string group, LuaTable? abUrls, ResManager.DownloadDelegate? c, ResManager.DownloadGroupProgressDelegate? p, float interval, bool isAB) =>
                ResCache.DownloadABs(group, Strings(abUrls), c, p, interval, isAB)))
        .Function("CancelDownload", LuaFn.Of("CancelDownload", static (string group) => ResCache.CancelDownload(group)))
        .End();

    /// <summary>
    /// Shares the table conversion of the ResManager library, so both libraries read a list of
    /// paths alike, and what a nil table or a non-string entry gives is decided there.
    /// </summary>
    private static string[] Strings(LuaTable? table) => ResManagerWrap.Strings(table);

    /// <summary>Asset types as the scripts name them: the kind's name ("TextAsset", "Texture2D").</summary>
    private static Type[] AssetTypesOf(LuaTable? table)
    {
        string[] names = Strings(table);
        // Sized from the names and filled by index, so types[i] belongs to names[i] and the
        // script's order is kept; no names give an empty array.
        var types = new Type[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // An unknown name, or a kind without an asset type, throws instead of leaving a null
            // slot. Since C# evaluates arguments before the call, ReleaseAssets has not started by
            // then and one misspelt name means that nothing in the list is released. The message
            // names ReleaseAssets outright because that is the only member using this helper.
            types[i] = AssetKind.FromName(names[i])?.AssetType
                ?? throw new ArgumentException("ReleaseAssets: no asset type is named \"" + names[i] + "\"", nameof(table));
        }

        return types;
    }

    /// <summary>One signature per argument count from <paramref name="least"/> to <paramref name="most"/>, all reading by position.</summary>
    private static LuaSignature[] Optional(string name, int least, int most, LuaWide.Fit fits, LuaWide.Body body)
    {
        // Both ends count, hence the plus one: 1 to 5 for AddLoadingSprite gives 5 signatures, 3
        // to 10 for SetUISpriteAsync gives 8. The least count must not be above the most.
        var signatures = new LuaSignature[most - least + 1];
        for (int n = least; n <= most; n++)
        {
            // Slot 0 takes the shortest call. All signatures share one check and one body, so both
            // must cope with every count in the range: Arg and Fits do this by looking at the
            // call's own count. Positions read without them, such as the widget, path and name of
            // SetUISpriteAsync, must lie within the least count, there 3.
            signatures[n - least] = new LuaWide(name, n, fits, body);
        }

        return signatures;
    }

    /// <summary>The argument at <paramref name="pos"/>, or <paramref name="fallback"/> when the call stops short of it.</summary>
    private static T Arg<T>(LuaArgs a, int pos, T fallback) => pos <= a.Count ? a.Get<T>(pos) : fallback;

    /// <summary>Whether the arguments from <paramref name="first"/> to <paramref name="last"/> that the call has fit <typeparamref name="T"/>.</summary>
    private static bool Fits<T>(LuaArgs a, int first, int last) => a.AreAll<T>(first, Math.Min(last, a.Count));

    /// <summary>The widget members' options from <paramref name="at"/>: callback, show-loading, depth, offsets, scale, group download.</summary>
    private static bool WidgetOptionsFit(LuaArgs a, int at) =>
        Fits<LoadDelegate>(a, at, at) && Fits<bool>(a, at + 1, at + 1) && Fits<int>(a, at + 2, at + 4) && Fits<float>(a, at + 5, at + 5) && Fits<bool>(a, at + 6, at + 6);

    /// <summary>
    /// The shape a ResCache member needs to be passed to WithCallback by its bare name. A method
    /// group converts only when the parameter count matches, optional parameters included, and the
    /// return type is void; GetMulSpriteAtlasAsync, with its fourth parameter for group download,
    /// is therefore written out as lambdas instead.
    /// </summary>
    private delegate void TargetLoad<T>(T? target, string? path, LoadDelegate? callback);

    /// <summary>
    /// Gives a two-argument form, which passes a null callback, and a three-argument form. The type
    /// argument has to be spelled out at each use, as the compiler cannot infer it from a method
    /// group, and it decides which target type the signatures take. The class constraint makes the
    /// nullable target a plain reference, so a null one is passed on for ResCache to handle.
    /// </summary>
    private static LuaSignature[] WithCallback<T>(string name, TargetLoad<T> load)
        where T : class =>
    [
        LuaFn.Of(name, (T? target, string? path) => load(target, path, null)),
        LuaFn.Of(name, (T? target, string? path, LoadDelegate? c) => load(target, path, c)),
    ];

    /// <summary>
    /// The counterpart of WithCallback for members that take no target object, with forms of one
    /// and two arguments; nothing generic is involved, so a plain Action serves as the member's
    /// shape.
    /// </summary>
    private static LuaSignature[] PathWithCallback(string name, Action<string?, LoadDelegate?> load) =>
    [
        LuaFn.Of(name, (string? path) => load(path, null)),
        LuaFn.Of(name, (string? path, LoadDelegate? c) => load(path, c)),
    ];
}
