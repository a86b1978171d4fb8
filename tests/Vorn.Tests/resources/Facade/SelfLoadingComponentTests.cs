/*
 * Exercises components that load a sprite, texture, effect or animation clip on their first frame
 * from names set on their fields. Each test builds a widget or GameObject in a shared FacadeWorld,
 * fills in the fields, runs frames and then inspects the scene, the log or the reference counts.
 * When scripts are started, sprite and texture requests go to Lua functions in the vorn table,
 * whose arguments are collected in a Lua list read back through Calls; otherwise the resource
 * facade is used directly. Fields must be set before the frame in which a component first runs, so
 * some tests keep the owner inactive until then.
 */
using Vorn.Engine;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;
using Vorn.UI;

namespace Vorn.Tests.Resources.Facade;

/// <summary>Components that load what their templates name when they first run, through the game's scripts when the script host exists.</summary>
public sealed class SelfLoadingComponentTests : IDisposable
{
    // the game's functions record what they were given, and apply it through the facade as a game would
    private const string Vorn = """
        calls = {}
        local function record(name, ...)
          local parts = { name }
          for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
          calls[#calls + 1] = table.concat(parts, ' ')
        end
        function vorn.setUISprite(sprite, atlas, name)
          record('setUISprite', sprite.name, atlas, name)
          ResCache.SetUISprite(sprite, 'UI/Atlases/' .. atlas, name)
        end
        function vorn.setUISpriteAsync(sprite, atlas, name, callback, showLoading) record('setUISpriteAsync', sprite.name, atlas, name, callback, showLoading) end
        function vorn.setUITexture(texture, path) record('setUITexture', texture.name, path) end
        function vorn.setUITextureAsync(texture, path, callback, showLoading) record('setUITextureAsync', texture.name, path, callback, showLoading) end
        """;

    /// <summary>
    /// The extra bundle holds assets under UI/Atlases because the Lua setUISprite puts that prefix
    /// back before it loads; without it the sprite would be recorded but have no atlas.
    /// </summary>
    private readonly FacadeWorld _w = new(setup: w =>
    {
        w.WriteData(FacadeWorld.KitBundle("ui/atlases.bytes", "UI/Atlases"), "ui/atlases.bytes");
        w.Depends("ui/atlases.bytes");
    });

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Needs a script started with the Vorn constant, which creates the calls table; in a test with
    /// another script, or with none, the null-forgiving reads would throw.
    /// </summary>
    private string[] Calls()
    {
        // The global:: prefix is needed because in an expression Vorn means the script constant of
        // this class, not the namespace. Type arguments such as Vorn.Lua.LuaTable consider only
        // types and namespaces, so they do without it.
        var state = global::Vorn.Script.LuaManager.Instance!.GetLuaState()!;
        int n = state.GetGlobal<Vorn.Lua.LuaTable>("calls")!.Length;
        var calls = new string[n];
        for (int i = 0; i < n; i++)
        {
            // Lua lists start at 1, so array slot 0 takes entry 1.
            calls[i] = state.GetGlobal<Vorn.Lua.LuaTable>("calls")!.RawGet<string>(i + 1)!;
        }

        return calls;
    }

    /// <summary>
    /// The component is already attached when it arrives here, but it has not had a frame yet, so
    /// set can still fill in what its first run will read.
    /// </summary>
    private T Add<T>(T component, Action<T> set)
        where T : Behaviour
    {
        set(component);
        _w.Frame();
        return component;
    }

    [Fact]
    public void With_the_script_host_the_sprite_goes_to_the_game_s_function_with_the_atlas_name_after_the_last_slash()
    {
        _w.StartScripts(Vorn);
        UISprite local = _w.Widget<UISprite>("local");
        UISprite web = _w.Widget<UISprite>("web");
        // Two slashes in this Url shrink to the atlas name "atlas", while "webatlas" below has no
        // slash and is passed whole.
        AsyncUISprite a = local.GameObject.AddComponent<AsyncUISprite>();
        (a.Url, a.SpriteName, a.UiSprite) = ("UI/Atlases/atlas", "egg", local);
        AsyncUISprite b = web.GameObject.AddComponent<AsyncUISprite>();
        (b.Url, b.SpriteName, b.UiSprite, b.ShowLoading) = ("webatlas", "icon", web, true);
        _w.Frame();

        // The recorder walks its arguments with select('#'), so the missing callback still shows
        // up as "nil" instead of shortening the line. The true after it is ShowLoading.
        Assert.Equal(["setUISprite local atlas egg", "setUISpriteAsync web webatlas icon nil true"], Calls());
        // Only the synchronous Lua function applies its sprite; the asynchronous one just records,
        // so the web widget has nothing to check here.
        Assert.Equal("egg", local.spriteName);
        Assert.NotNull(local.atlas);
    }

    [Fact]
    public void With_the_script_host_the_texture_goes_to_the_game_s_function_with_the_whole_path()
    {
        _w.StartScripts(Vorn);
        UITexture local = _w.Widget<UITexture>("local");
        UITexture web = _w.Widget<UITexture>("web");
        Add(local.GameObject.AddComponent<AsyncUITexture>(), c => (c.Url, c.UiTexture) = ("Kit/tex", local));
        Add(web.GameObject.AddComponent<AsyncUITexture>(), c => (c.Url, c.UiTexture) = ("Web/Pictures/tex", web));

        // Unlike an atlas, a texture path keeps its folders. The last word "false" is ShowLoading,
        // which neither component sets.
        Assert.Equal(["setUITexture local Kit/tex", "setUITextureAsync web Web/Pictures/tex nil false"], Calls());
    }

    [Fact]
    public void A_missing_game_function_is_logged_and_loads_nothing()
    {
        // This script replaces the recording one, so there is no calls table, and the test must
        // judge by the widget and the log.
        _w.StartScripts("vorn.setUITexture = nil");
        UITexture widget = _w.Widget<UITexture>();
        Add(widget.GameObject.AddComponent<AsyncUITexture>(), c => (c.Url, c.UiTexture) = ("Kit/tex", widget));

        Assert.Null(widget.mainTexture);
        // The absent function does not lead to a fallback through the facade: the texture stays
        // null although Kit/tex loads in the test without scripts.
        Assert.Contains(_w.W.Core.Log.Entries, e => e.Text.Contains("Lua function vorn.setUITexture not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_script_host_a_local_sprite_and_texture_are_set_through_the_facade_at_once()
    {
        UISprite sprite = _w.Widget<UISprite>();
        UITexture texture = _w.Widget<UITexture>("texture");
        // The fields are filled one by one after AddComponent, which works because nothing is
        // loaded until the frame further down.
        sprite.GameObject.AddComponent<AsyncUISprite>().UiSprite = sprite;
        sprite.GetComponent<AsyncUISprite>()!.Url = "Kit/atlas";
        sprite.GetComponent<AsyncUISprite>()!.SpriteName = "icon";
        texture.GameObject.AddComponent<AsyncUITexture>().UiTexture = texture;
        texture.GetComponent<AsyncUITexture>()!.Url = "Kit/tex";
        // This component has a target but no Url, the case in which the first run must leave the
        // widget alone.
        UITexture empty = _w.Widget<UITexture>("empty");
        empty.GameObject.AddComponent<AsyncUITexture>().UiTexture = empty;
        _w.Frame();

        Assert.Equal(("icon", "tex"), (sprite.spriteName, texture.mainTexture?.Name));
        Assert.NotNull(sprite.atlas);
        Assert.Null(empty.mainTexture);
        // One load leaves one entry tied to the sprite's lifetime; a second would mean the same
        // asset was taken twice.
        Assert.Equal(1, ReleaseOnDestroy.CountOf(sprite));
    }

    [Fact]
    public void An_effect_without_a_particle_layer_is_placed_and_reported_to_its_listener()
    {
        GameObject owner = new("owner");
        // Keeping the owner inactive postpones the component's first run until url, flag and
        // listener are set.
        owner.SetActive(false);
        AsyncEffect effect = owner.AddComponent<AsyncEffect>();
        effect.url = "Kit/dino";
        effect.dontLoadParticleLayer = true;
        GameObject? reported = null;
        effect.onLoadSuccess = go => reported = go;
        owner.SetActive(true);
        // The effect arrives through a callback, so the test runs frames until it fires instead of
        // counting on a single one.
        _w.FramesUntil(() => reported is not null);

        // The listener is given the owner, not the new instance, which is found as a child named
        // after the last part of the url.
        Assert.Same(owner, reported);
        GameObject instance = owner.Transform.Find("dino")!.GameObject;
        Assert.Null(instance.GetComponent<ParticleLayer>());
        Assert.True(effect.Loaded);
    }

    [Fact]
    public void An_effect_that_carries_a_particle_layer_gets_the_seven_settings_copied_into_it()
    {
        GameObject owner = new("owner");
        GameObject parent = new("parent");
        UISprite target = _w.Widget<UISprite>("target");
        owner.SetActive(false);
        AsyncEffect effect = owner.AddComponent<AsyncEffect>();
        (effect.url, effect.parent, effect.mTarget, effect.mType, effect.useRenderQueue) = ("Kit/effect", parent, target, ParticleLayer.RenderType.BACK, false);
        (effect.mDepth, effect.useSharedMatrl, effect.mOrder, effect.root) = (4, true, -2, owner);
        bool called = false;
        effect.onLoadSuccess = _ => called = true;
        owner.SetActive(true);
        _w.FramesUntil(() => called);

        // With parent set, the instance hangs there and not under owner. Single also proves that
        // the layer already on the template is reused and no second one is added.
        ParticleLayer layer = Assert.Single(parent.Transform.Find("effect")!.GameObject.GetComponents<ParticleLayer>());
        Assert.Equal((target, ParticleLayer.RenderType.BACK, false, 4, true, -2, owner),
            (layer.mTarget, layer.mType, layer.useRenderQueue, layer.mDepth, layer.useSharedMatrl, layer.mOrder, layer.root));

        // the template without a layer gets one
        Assert.NotNull(new GameObject("x").AddComponent<ParticleLayer>());
    }

    [Fact]
    public void An_effect_without_a_url_does_nothing_until_a_later_load_with_one()
    {
        // The owner is active from the start, so the first frame runs the component with no url,
        // and that must not count as loaded.
        GameObject owner = new("owner");
        AsyncEffect effect = owner.AddComponent<AsyncEffect>();
        _w.Frame();
        Assert.False(effect.Loaded);
        Assert.Equal(0, owner.Transform.ChildCount);

        effect.url = "Kit/dino";
        // Each call to Load makes its own instance, so two calls give two children and two
        // references to the one template.
        effect.Load();
        effect.Load();
        _w.FramesUntil(() => owner.Transform.ChildCount == 2);
        // dontLoadParticleLayer is not set here, so Kit/dino now carries the layer it lacked in
        // the earlier test.
        Assert.NotNull(owner.Transform.Find("dino")!.GetComponent<ParticleLayer>());
        Assert.Equal(2, FacadeWorld.Count<ObjectTemplate>("Kit/dino"));
    }

    [Fact]
    public void A_local_clip_is_added_made_the_default_and_played_at_once()
    {
        GameObject go = new("animated");
        go.SetActive(false);
        // The clip component looks for the LegacyAnimation on its own object, so both are in place
        // before activation.
        LegacyAnimation anim = go.AddComponent<LegacyAnimation>();
        go.AddComponent<AsyncUIAnimationClip>().Url = "Kit/clip";
        go.SetActive(true);
        _w.Frame();

        Assert.Equal(("clip", true, 1), (anim.Clip?.Name, anim.IsPlayingClip("clip"), anim.ClipCount));
        Assert.Same(anim, go.GetComponent<AsyncUIAnimationClip>()!.animation);

        // on an object without the component nothing is applied and the reference goes back
        GameObject bare = new("bare");
        bare.AddComponent<AsyncUIAnimationClip>().Url = "Kit/clip";
        _w.Frame();
        // The one remaining reference belongs to the animated object above. If the bare object had
        // kept its own, the count would be 2.
        Assert.Equal(1, FacadeWorld.Count<AnimationClip>("Kit/clip"));
    }
}
