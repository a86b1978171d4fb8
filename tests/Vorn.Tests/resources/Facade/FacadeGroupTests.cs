/*
 * Checks the facade members that work on groups of assets or bundles, using extra.bytes, which
 * depends on deep.bytes. The constructor writes both bundles and their manifest, and each test
 * then loads through ResManager or ResCache and reads the bundle loaders' counts. Those counts
 * show who holds what: an asset, a preload group or a dependent bundle.
 */
using Vorn.Engine.Assets;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources.Facade;

/// <summary>The facade's group members over a bundle with a dependency: loaded checks and named preloads.</summary>
public sealed class FacadeGroupTests : IDisposable
{
    /// <summary>
    /// Installation is turned off because the constructor supplies its own bundles and loads the
    /// manifest itself.
    /// </summary>
    private readonly FacadeWorld _w = new(install: false);

    public FacadeGroupTests()
    {
        _w.W.WriteData(BundleWorld.Texts("extra.bytes", "Extra/fact"), "extra.bytes");
        _w.W.WriteData(FacadeWorld.KitBundle("deep.bytes", "Deep"), "deep.bytes");
        // Dependencies are declared before LoadManifest reads them; deep.bytes gets an entry too,
        // with no dependencies of its own.
        _w.W.Depends("extra.bytes", "deep.bytes");
        _w.W.Depends("deep.bytes");
        Assert.True(_w.W.LoadManifest());
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Asks before, during and after a load, and the answer turns true just in the last case. An
    /// empty list has nothing unfinished and is true.
    /// </summary>
    [Fact]
    public void CheckAssetsLoaded_wants_every_bundle_and_dependency_finished_and_takes_no_reference()
    {
        Assert.False(ResCache.CheckAssetsLoaded(["Extra/fact"]));
        ResManager.LoadAssetAsync<TextAsset>("Extra/fact", null);
        // the bundle's loader exists, its dependency has not finished yet
        Assert.False(ResCache.CheckAssetsLoaded(["Extra/fact"]));
        _w.FramesUntil(() => FacadeWorld.Loader<TextAsset>("Extra/fact") is not null);

        Assert.True(ResCache.CheckAssetsLoaded(["Extra/fact"]));
        Assert.True(ResCache.CheckAssetsLoaded([]));
        // The counts of 1 come from the asset's loader and from the dependent bundle, so the
        // checks added none.
        Assert.Equal(1, FacadeWorld.BundleLoader("extra.bytes")!.RefCount);
        Assert.Equal(1, FacadeWorld.BundleLoader("deep.bytes")!.RefCount);
    }

    /// <summary>
    /// The group adds one reference to each bundle, and extra.bytes adds another to deep.bytes,
    /// giving 1 and 2. Release takes the group's share away and leaves 0 and 1, since the waiting
    /// loader of extra.bytes keeps its dependency.
    /// </summary>
    [Fact]
    public void A_named_preload_of_paths_holds_their_bundles_and_dependencies_until_it_is_released()
    {
        (bool, Vorn.Engine.EngineObject?, AbstractLoader?)? got = null;
        ResCache.PreloadAssets("screen", ["Extra/fact"], (s, o, l) => got = (s, o, l));
        _w.FramesUntil(() => got is not null);

        // the dependency is in the group itself and held by the bundle that needs it
        Assert.Equal((true, null, null), got);
        Assert.Equal((1, 2), (FacadeWorld.BundleLoader("extra.bytes")!.RefCount, FacadeWorld.BundleLoader("deep.bytes")!.RefCount));
        ResCache.ReleasePreload("screen");
        Assert.Equal((0, 1), (FacadeWorld.BundleLoader("extra.bytes")!.RefCount, FacadeWorld.BundleLoader("deep.bytes")!.RefCount));

        // bundle names take their dependencies with them
        bool? done = null;
        // Naming extra.bytes alone brings the counts from 0 and 1 back to 1 and 2, which shows
        // that the group took deep.bytes as well.
        ResCache.PreloadABs("bundles", ["extra.bytes"], (s, _, _) => done = s);
        _w.FramesUntil(() => done is not null);
        Assert.Equal((1, 2), (FacadeWorld.BundleLoader("extra.bytes")!.RefCount, FacadeWorld.BundleLoader("deep.bytes")!.RefCount));
    }
}
