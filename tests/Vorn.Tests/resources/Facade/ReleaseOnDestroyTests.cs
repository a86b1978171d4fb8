/*
 * Checks who gives a loader's reference back, and when. Take plays the part of a load and hands
 * over one reference; ReleaseOnDestroy.Register then ties it to an owner, whose destruction
 * returns it. Widgets are tracked in a map read through CountOf, other objects by a CacheNoClear
 * component with its own Count. The tests compare RefCount before and after an owner, its
 * component or the whole run goes.
 */
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;
using Vorn.UI;

namespace Vorn.Tests.Resources.Facade;

/// <summary>Holders of loader references: widgets by the run's map, other objects by one component; each holds one reference per loader.</summary>
public sealed class ReleaseOnDestroyTests : IDisposable
{
    private readonly FacadeWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A reference on the loader of a kit asset, as a load takes it.</summary>
    private static AssetLoader Take<T>(string path)
        where T : Asset
    {
        // The reference counted here belongs to the caller until Register or UnCache takes it
        // over. A second Take of one path counts again on the same loader.
        AssetLoader loader = AssetLoader.Loader(path, typeof(T), LoaderMode.Sync)!;
        loader.Start();
        return loader;
    }

    /// <summary>
    /// One holder keeps one reference per loader, so the second call changes the sprite name from
    /// icon to egg and leaves the count at 1.
    /// </summary>
    [Fact]
    public void The_same_atlas_applied_twice_to_one_sprite_raises_the_count_once()
    {
        UISprite sprite = _w.Widget<UISprite>();
        ResCache.SetUISprite(sprite, "Kit/atlas", "icon");
        AssetLoader loader = FacadeWorld.Loader<ObjectTemplate>("Kit/atlas")!;
        Assert.Equal(1, loader.RefCount);

        ResCache.SetUISprite(sprite, "Kit/atlas", "egg");
        Assert.Equal(1, loader.RefCount);
        Assert.Equal("egg", sprite.spriteName);
    }

    /// <summary>
    /// Registering by the widget and by its GameObject leads to the same entry, hence 2. Destroying
    /// the widget component alone is enough to return both, and the empty error log shows that
    /// neither was returned twice.
    /// </summary>
    [Fact]
    public void A_widget_holds_its_references_without_a_component_and_gives_each_back_once_when_destroyed()
    {
        UITexture widget = _w.Widget<UITexture>();
        AssetLoader tex = Take<Texture>("Kit/tex");
        AssetLoader mat = Take<Material>("Kit/mat");
        ReleaseOnDestroy.Register<CacheNoClear>(widget, tex);
        ReleaseOnDestroy.Register<CacheNoClear>(widget.GameObject, mat);

        Assert.Null(widget.GetComponent<CacheNoClear>());
        Assert.Equal(2, ReleaseOnDestroy.CountOf(widget));
        EngineObject.DestroyImmediate(widget);
        Assert.Equal((0, 0), (tex.RefCount, mat.RefCount));
        Assert.Equal(0, ReleaseOnDestroy.CountOf(widget));
        Assert.Empty(_w.W.Res.Log.Errors);
    }

    /// <summary>
    /// Register accepts the object or one of its components, here the Transform, and must find the
    /// holder it made before; Assert.Single fails if the second call adds another.
    /// </summary>
    [Fact]
    public void An_object_without_a_widget_gets_one_component_for_all_its_references()
    {
        var go = new GameObject("holder");
        AssetLoader tex = Take<Texture>("Kit/tex");
        AssetLoader mat = Take<Material>("Kit/mat");
        ReleaseOnDestroy.Register<CacheNoClear>(go, tex);
        ReleaseOnDestroy.Register<CacheNoClear>(go.Transform, mat);

        CacheNoClear holder = Assert.Single(go.GetComponents<CacheNoClear>());
        Assert.Equal(2, holder.Count);
        EngineObject.DestroyImmediate(go);
        Assert.Equal((0, 0), (tex.RefCount, mat.RefCount));
    }

    /// <summary>
    /// The parent is inactive before anything is attached, so neither child is ever active in the
    /// scene. The sprite covers the map and plain covers the component; a release that relied on
    /// activation would leave a count at 1.
    /// </summary>
    [Fact]
    public void An_object_that_never_became_active_still_gives_its_references_back()
    {
        var parent = new GameObject("closed");
        parent.SetActive(false);
        var child = new GameObject("holder");
        child.Transform.SetParent(parent.Transform, false);
        UISprite sprite = child.AddComponent<UISprite>();
        AssetLoader tex = Take<Texture>("Kit/tex");
        AssetLoader mat = Take<Material>("Kit/mat");
        ReleaseOnDestroy.Register<CacheNoClear>(sprite, tex);
        var plain = new GameObject("plain");
        plain.Transform.SetParent(parent.Transform, false);
        ReleaseOnDestroy.Register<CacheNoClear>(plain, mat);

        EngineObject.DestroyImmediate(parent);
        Assert.Equal((0, 0), (tex.RefCount, mat.RefCount));
        Assert.Equal(0, ReleaseOnDestroy.CountOf(sprite));
    }

    /// <summary>
    /// ClearAll drops the entries without giving references back, so the count is still 1 after it.
    /// A caller has to deal with the loaders itself, as nothing will return that reference later.
    /// </summary>
    [Fact]
    public void Destroying_a_widget_never_bound_and_clearing_all_leave_every_count_as_it_was()
    {
        UISprite unbound = _w.Widget<UISprite>("unbound");
        UISprite bound = _w.Widget<UISprite>("bound");
        AssetLoader tex = Take<Texture>("Kit/tex");
        ReleaseOnDestroy.Register<CacheNoClear>(bound, tex);

        EngineObject.DestroyImmediate(unbound);
        Assert.Equal(1, tex.RefCount);
        ReleaseOnDestroy.ClearAll();
        Assert.Equal(1, tex.RefCount);

        // the entry is forgotten: the widget's destruction gives nothing back any more
        EngineObject.DestroyImmediate(bound);
        Assert.Equal(1, tex.RefCount);
    }

    /// <summary>
    /// A null loader still adds the component, so the presence of CacheNoClear does not prove that
    /// a reference is held; Count does.
    /// </summary>
    [Fact]
    public void A_none_loader_on_an_object_without_a_widget_leaves_an_empty_component()
    {
        var go = new GameObject("holder");
        ReleaseOnDestroy.Register<CacheNoClear>(go, null);

        Assert.Equal(0, Assert.Single(go.GetComponents<CacheNoClear>()).Count);
    }

    /// <summary>
    /// Two Takes make 2. Cache leaves that number alone, and UnCache takes one off, giving 1.
    /// </summary>
    [Fact]
    public void Cache_changes_no_count_and_UnCache_gives_one_back()
    {
        AssetLoader tex = Take<Texture>("Kit/tex");
        Take<Texture>("Kit/tex");
        ReleaseOnDestroy.Cache(tex);
        Assert.Equal(2, tex.RefCount);
        ReleaseOnDestroy.UnCache(tex);
        Assert.Equal(1, tex.RefCount);
    }

    /// <summary>
    /// Clear returns the references but leaves the component on go ready for the next Register. The
    /// last step destroys only the component, with go still alive, and that too returns what it
    /// holds.
    /// </summary>
    [Fact]
    public void The_component_given_back_alone_can_hold_references_again()
    {
        var go = new GameObject("holder");
        AssetLoader tex = Take<Texture>("Kit/tex");
        ReleaseOnDestroy.Register<CacheNoClear>(go, tex);
        CacheNoClear holder = go.GetComponent<CacheNoClear>()!;

        holder.Clear();
        Assert.Equal(0, tex.RefCount);
        ReleaseOnDestroy.Register<CacheNoClear>(go, Take<Texture>("Kit/tex"));
        Assert.Equal(1, holder.Count);
        EngineObject.DestroyImmediate(holder);
        Assert.Equal(0, tex.RefCount);
    }

    /// <summary>
    /// The entries must go first: if one were left, destroying the sprite afterwards would try to
    /// give a reference back to a disposed loader. The empty error log at the end checks this.
    /// </summary>
    [Fact]
    public void The_soft_restart_forgets_the_widget_entries_before_it_disposes_the_loaders()
    {
        UISprite sprite = _w.Widget<UISprite>();
        ResCache.SetUISprite(sprite, "Kit/atlas", "icon");
        AssetLoader loader = FacadeWorld.Loader<ObjectTemplate>("Kit/atlas")!;

        ResModule.Reset();
        Assert.True(loader.IsDisposed);
        Assert.Equal(0, ReleaseOnDestroy.CountOf(sprite));
        EngineObject.DestroyImmediate(sprite);
        Assert.Empty(_w.W.Res.Log.Errors);
    }
}
