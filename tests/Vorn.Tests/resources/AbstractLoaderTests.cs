/*
 * Checks reference-counted loaders that are shared by url, asset type, loader class and, until
 * they finish, by sync or async mode. A request takes a reference, a successful finish moves the
 * loader to the cache, and a release to zero puts it in a waiting list from which ForceGCCollect
 * disposes the oldest beyond a threshold. Tests drive this by hand through Start, Finish and
 * Release on test loaders, then look at counts, lists and logged errors. The loaders are reached
 * through static calls that work on the current fixture, so one must exist before the first
 * request.
 */
using System.Globalization;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class AbstractLoaderTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Counts on a: two async requests give 2, and after it finishes one sync and one async request
    /// make 4. The direct cache lookup at the end adds nothing.
    /// </summary>
    [Fact]
    public void Requests_share_one_loader_per_mode_until_it_finishes_then_every_mode_gets_it()
    {
        var a = Loaders.Async("Tex/a");
        var again = Loaders.Async("Tex/a");
        Assert.Same(a, again);
        Assert.Equal(2, a.RefCount);

        var sync = Loaders.Sync("Tex/a");
        Assert.NotSame(a, sync);
        sync.Release();

        a.Start();
        a.Finish("done");
        Assert.Same(a, Loaders.Sync("Tex/a"));
        Assert.Same(a, Loaders.Async("Tex/a"));
        Assert.Equal(4, a.RefCount);
        Assert.Equal(Pool.Cache, a.Pool);
        Assert.Same(a, AbstractLoader.GetCacheLoader<TestLoader>("Tex/a", Loaders.Texture));
        Assert.Equal(4, a.RefCount);
    }

    /// <summary>
    /// Row one: both load, the first to finish is cached, and the second is abandoned but still
    /// reports its own result. Row two: the second loads nothing, yet reports success with the
    /// first's result. When the first fails, the second is cached as if it had been alone. The last
    /// four rows repeat this with the sync loader finishing first.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, bool, string?> TwinRows => new()
    {
        // first finisher sync?, first yields?, second yields?, cached, second abandoned, second's callback result
        { false, true, true, "first", true, "second" },
        { false, true, false, "first", true, "first" },
        { false, false, true, "second", false, "second" },
        { false, false, false, "none", false, null },
        { true, true, true, "first", true, "second" },
        { true, true, false, "first", true, "first" },
        { true, false, true, "second", false, "second" },
        { true, false, false, "none", false, null },
    };

    [Theory]
    [MemberData(nameof(TwinRows))]
    public void Twins_that_race_leave_one_cached_loader_holding_every_reference(
        bool firstIsSync, bool firstYields, bool secondYields, string cached, bool secondAbandoned, string? secondSees)
    {
        var syncLoader = Loaders.Sync("Tex/twin");
        var asyncLoader = Loaders.Async("Tex/twin");
        var first = firstIsSync ? syncLoader : asyncLoader;
        var second = firstIsSync ? asyncLoader : syncLoader;
        (bool Ok, object? Result)? heard = null;
        // Stays null if the callback never runs, so the comparison below also proves that it was
        // called.
        second.AddCallback((ok, result) => heard = (ok, result));

        first.Finish(firstYields ? "first" : null);
        second.Finish(secondYields ? "second" : null);

        var winner = cached switch { "first" => first, "second" => second, _ => null };
        Assert.Same(winner, AbstractLoader.GetCacheLoader<TestLoader>("Tex/twin", Loaders.Texture));
        Assert.Equal(secondAbandoned, second.IsAbandon);
        Assert.Equal((secondSees is not null, secondSees), heard);
        if (winner is null)
        {
            Assert.True(first.IsDisposed && second.IsDisposed);
            return;
        }

        // Each twin was requested once. An abandoned second hands its reference to the winner,
        // which gives 2; if the first failed, the winner has only its own.
        Assert.Equal(secondAbandoned ? 2 : 1, winner.RefCount);
        Assert.True(winner.IsTrulySuccess);
        Assert.Equal(winner != second, second.IsDisposed);
        Assert.Equal(0, winner.DisposeCount);

        // each holder gives its reference back once; only then does the winner wait for clean-up
        second.Release();
        first.Release();
        Assert.Equal(0, winner.RefCount);
        Assert.Equal([winner], Loaders.Lists().Loaders);
        Assert.Empty(_fx.Log.Errors);
    }

    /// <summary>
    /// The count on a is 1 of its own, 1 handed over by s and 1 for the third request. The first
    /// release on s brings it to 2; the second has nothing left to forward and is only logged, so
    /// it cannot take the reference held by the third requester.
    /// </summary>
    [Fact]
    public void An_abandoned_loader_forwards_no_more_releases_than_it_handed_over()
    {
        var a = Loaders.Async("Tex/x");
        var s = Loaders.Sync("Tex/x");
        a.Finish("a");
        s.Finish("s");
        var other = Loaders.Async("Tex/x");
        Assert.Equal(3, a.RefCount);

        s.Release();
        s.Release();

        Assert.Equal(2, a.RefCount);
        Assert.Contains(_fx.Log.Errors, e => e == "TestLoader: RefCount is Less Than 0");
        other.Release();
    }

    /// <summary>
    /// A null callback is ignored, and callbacks are used up when they run, so the second Start
    /// finds none and the list keeps one entry.
    /// </summary>
    [Fact]
    public void Start_on_a_finished_loader_calls_back_at_once_and_only_the_callbacks_added_since()
    {
        var loader = Loaders.Cached("Tex/s");
        var calls = new List<string>();
        loader.AddCallback((ok, r) => calls.Add("one " + ok + " " + r));
        loader.AddCallback(null);
        loader.Start();
        loader.Start();
        Assert.Equal(["one True result:Tex/s"], calls);
    }

    /// <summary>
    /// The first Start runs the load and the callbacks waiting at that time. The later callback is
    /// served by a second Start without loading again, as the load count of 1 shows.
    /// </summary>
    [Fact]
    public void A_synchronous_load_completes_inside_start_so_a_later_callback_waits_for_the_next_start()
    {
        var loader = Loaders.Sync("Tex/sync");
        int before = 0, after = 0;
        loader.AddCallback((_, _) => before++);
        loader.Start();
        loader.AddCallback((_, _) => after++);
        Assert.Equal((1, 0), (before, after));
        loader.Start();
        Assert.Equal((1, 1), (before, after));
        Assert.Equal(1, loader.LoadCount);
    }

    [Fact]
    public void A_throwing_callback_does_not_keep_the_others_from_running()
    {
        var loader = Loaders.Async("Tex/t");
        bool secondRan = false;
        loader.AddCallback((_, _) => throw new InvalidOperationException("boom"));
        loader.AddCallback((_, _) => secondRan = true);
        loader.Finish("r");
        Assert.True(secondRan);
        // the whole exception: its type and where it was thrown, not only the message
        Assert.Contains(_fx.Log.Errors, e => e.Contains("System.InvalidOperationException: boom", StringComparison.Ordinal)
            && e.Contains(nameof(A_throwing_callback_does_not_keep_the_others_from_running), StringComparison.Ordinal));
    }

    /// <summary>
    /// Failure must also give back the bundle reference the asset took, here from 1 to 0, or the
    /// bundle could not be cleaned up. The failed loader is not cached, so a retry gets a new one
    /// with a count of 1.
    /// </summary>
    [Fact]
    public void A_failed_load_is_dropped_so_the_next_request_tries_again()
    {
        var (asset, bundle) = (Loaders.Async("Tex/f"), Loaders.CachedBundle("b.bytes"));
        asset.Dependency = bundle.ToDependency();
        bool? ok = null;
        asset.AddCallback((success, _) => ok = success);
        asset.Finish(null);

        Assert.False(ok);
        Assert.True(asset.IsDisposed && asset.IsError);
        Assert.Equal(0, bundle.RefCount);
        var retry = Loaders.Async("Tex/f");
        Assert.NotSame(asset, retry);
        Assert.Equal(1, retry.RefCount);
    }

    /// <summary>
    /// Order in a list is order of release, which decides who is disposed first. Asking for a
    /// loader again takes it out, and its next release puts it at the tail, behind b. Bundle
    /// loaders wait in a list of their own.
    /// </summary>
    [Fact]
    public void Released_loaders_join_the_tail_of_their_list_and_leave_it_when_asked_for_again()
    {
        var a = Loaders.Cached("Tex/a");
        var b = Loaders.Cached("Tex/b");
        var bundle = Loaders.CachedBundle("x.bytes");
        a.Release();
        b.Release();
        bundle.Release();
        Assert.Equal([a, b], Loaders.Lists().Loaders);
        Assert.Equal([bundle], Loaders.Lists().BundleLoaders);
        Assert.Equal(1, a.ReadyDisposedCount);

        Assert.Same(a, Loaders.Async("Tex/a"));
        Assert.Equal([b], Loaders.Lists().Loaders);
        a.Release();
        Assert.Equal([b, a], Loaders.Lists().Loaders);
    }

    [Fact]
    public void A_loader_asked_for_again_is_passed_over_by_the_clean_up_until_it_waits_again()
    {
        TestLoader[] waiting = Loaders.Waiting("Tex/a", "Tex/b");
        var (a, b) = (waiting[0], waiting[1]);
        Assert.Same(a, Loaders.Async("Tex/a"));
        var c = Loaders.Waiting("Tex/c")[0];

        // With a threshold of 1, clean-up takes from the head until one waiting loader is left: b
        // goes and c stays. Once a is released it stands behind c, so the next run disposes c.
        AbstractLoader.LoaderDisposeThreshold = 1;
        AbstractLoader.ForceGCCollect();
        Assert.True(b.IsDisposed);
        Assert.False(a.IsDisposed || c.IsDisposed);
        Assert.Equal([c], Loaders.Lists().Loaders);

        a.Release();
        Assert.Equal([c, a], Loaders.Lists().Loaders);
        AbstractLoader.ForceGCCollect();
        Assert.True(c.IsDisposed);
        Assert.False(a.IsDisposed);
    }

    /// <summary>
    /// Both loaders have left the list when a is disposed directly with Release(true). That must
    /// not disturb the places of the loaders that join afterwards.
    /// </summary>
    [Fact]
    public void A_loader_asked_for_again_and_released_now_leaves_the_lists_whole()
    {
        TestLoader[] waiting = Loaders.Waiting("Tex/a", "Tex/b");
        var (a, b) = (waiting[0], waiting[1]);
        Assert.Same(a, Loaders.Async("Tex/a"));
        Assert.Same(b, Loaders.Async("Tex/b"));

        a.Release(true);
        b.Release();
        var c = Loaders.Waiting("Tex/c")[0];

        Assert.True(a.IsDisposed);
        Assert.Equal([b, c], Loaders.Lists().Loaders);
        AbstractLoader.LoaderDisposeThreshold = 0;
        AbstractLoader.ForceGCCollect();
        Assert.True(b.IsDisposed && c.IsDisposed);
        Assert.Empty(Loaders.Lists().Loaders);
    }

    /// <summary>
    /// The same url is requested with three pairings of loader class and asset type. Three rounds,
    /// alternating between them, show that each pairing finds its own loader again and gains one
    /// reference per round.
    /// </summary>
    [Fact]
    public void Requests_that_alternate_between_kinds_keep_each_kind_apart()
    {
        for (int round = 0; round < 3; round++)
        {
            var texture = AbstractLoader.AutoNew<TestLoader>("u", Loaders.Texture, LoaderMode.Async)!;
            var bundleTyped = AbstractLoader.AutoNew<TestLoader>("u", Loaders.Bundle, LoaderMode.Async)!;
            var bundleLoader = AbstractLoader.AutoNew<TestBundleLoader>("u", Loaders.Texture, LoaderMode.Async)!;
            Assert.Equal(3, new HashSet<AbstractLoader> { texture, bundleTyped, bundleLoader }.Count);
            Assert.Equal([round + 1, round + 1, round + 1], new[] { texture.RefCount, bundleTyped.RefCount, bundleLoader.RefCount });
            Assert.Same(texture, AbstractLoader.GetTmpLoader<TestLoader>("u", Pool.Async, Loaders.Texture));
            Assert.Same(bundleTyped, AbstractLoader.GetTmpLoader<TestLoader>("u", Pool.Async, Loaders.Bundle));
        }
    }

    /// <summary>
    /// Reaching zero before the load is done must not queue the loader, since clean-up could then
    /// dispose it in mid-load. Finishing has to notice the zero count and queue it, or nothing
    /// would ever dispose it.
    /// </summary>
    [Fact]
    public void A_loader_released_to_zero_while_loading_waits_in_its_list_once_it_finishes()
    {
        var loader = Loaders.Async("Tex/late");
        loader.Start();
        loader.Release();
        Assert.Empty(Loaders.Lists().Loaders);

        loader.Finish("r");

        Assert.Equal(0, loader.RefCount);
        Assert.Equal([loader], Loaders.Lists().Loaders);
        AbstractLoader.LoaderDisposeThreshold = 0;
        AbstractLoader.ForceGCCollect();
        Assert.True(loader.IsDisposed);
    }

    [Fact]
    public void A_twin_at_count_zero_keeps_its_place_when_an_unused_racer_hands_nothing_over()
    {
        // The racer is requested before the cached loader exists; afterwards the same request
        // would return the cached one. It is released to zero, so when it finishes late it has no
        // reference to pass on, and the winner must stay in the list exactly once.
        var racer = Loaders.Sync("Tex/r");
        racer.Release();
        var winner = Loaders.Cached("Tex/r");
        winner.Release();

        racer.Finish("late");

        Assert.True(racer.IsAbandon);
        Assert.Equal([winner], Loaders.Lists().Loaders);
    }

    [Fact]
    public void Bundles_in_the_cache_set_stay_cached_at_zero_and_never_join_a_list()
    {
        // Names are compared with case, so "Keep.bytes" is not covered and goes through the
        // ordinary bundle list. Even a threshold of 0 leaves the kept bundle alone; only
        // ReleaseAll disposes it.
        _fx.Config.CacheABs = new HashSet<string> { "keep.bytes" };
        var kept = Loaders.CachedBundle("keep.bytes");
        var other = Loaders.CachedBundle("Keep.bytes");
        kept.Release();
        other.Release();

        Assert.Equal([other], Loaders.Lists().BundleLoaders);
        AbstractLoader.ABLoaderDisposeThreshold = 0;
        AbstractLoader.ForceGCCollect();
        Assert.False(kept.IsDisposed);
        Assert.True(other.IsDisposed);

        AbstractLoader.ReleaseAll();
        Assert.True(kept.IsDisposed);
    }

    /// <summary>
    /// Disposing the asset at once takes it out of the cache and drops its reference on the bundle.
    /// The bundle itself is not disposed but waits in its list like any other at zero.
    /// </summary>
    [Fact]
    public void Release_now_disposes_at_once_and_gives_back_the_bundle()
    {
        var (asset, bundle) = Loaders.AssetOfBundle("Tex/now", "now.bytes");
        asset.Release(true);

        Assert.True(asset.IsDisposed);
        Assert.Equal(1, asset.ReadyDisposedCount);
        Assert.Null(AbstractLoader.GetCacheLoader<TestLoader>("Tex/now", Loaders.Texture));
        Assert.Equal(0, bundle.RefCount);
        Assert.Equal([bundle], Loaders.Lists().BundleLoaders);
    }

    /// <summary>
    /// The second release must neither push the count to -1 nor queue the loader twice.
    /// </summary>
    [Fact]
    public void Releasing_below_zero_is_logged_and_changes_nothing()
    {
        var loader = Loaders.Cached("Tex/z");
        loader.Release();
        loader.Release();
        Assert.Equal(0, loader.RefCount);
        Assert.Equal([loader], Loaders.Lists().Loaders);
        Assert.Equal(["TestLoader: RefCount is Less Than 0"], _fx.Log.Errors);
    }

    [Fact]
    public void Empty_urls_give_no_loader_and_lookups_take_no_reference()
    {
        Assert.Null(AbstractLoader.AutoNew<TestLoader>("", Loaders.Texture, LoaderMode.Async));
        Assert.Null(AbstractLoader.AutoNew<TestLoader>(null, Loaders.Texture, LoaderMode.Sync));
        Assert.Equal(["AutoNew: url is null.", "AutoNew: url is null."], _fx.Log.Errors);

        // Lookups return null for an empty url or a different loader class, and a hit leaves the
        // count at the 1 taken by the request.
        var pending = Loaders.Async("Tex/p");
        Assert.Null(AbstractLoader.GetCacheLoader<TestLoader>("", Loaders.Texture));
        Assert.Null(AbstractLoader.GetTmpLoader<TestLoader>("", Pool.Async, Loaders.Texture));
        Assert.Same(pending, AbstractLoader.GetTmpLoader<TestLoader>("Tex/p", Pool.Async, Loaders.Texture));
        Assert.Null(AbstractLoader.GetTmpLoader<TestBundleLoader>("Tex/p", Pool.Async, Loaders.Texture));
        Assert.Equal(1, pending.RefCount);
    }

    /// <summary>
    /// Setting the limits also restarts the id counter, so ids are unique only among loaders made
    /// since the last call.
    /// </summary>
    [Fact]
    public void Ids_restart_at_one_after_the_limits_are_set()
    {
        Loaders.Async("Tex/1");
        Loaders.Async("Tex/2");
        AbstractLoader.InitDisposeThreshold();
        Assert.Equal(1u, Loaders.Async("Tex/3").UID);
        Assert.Equal(2u, Loaders.Async("Tex/4").UID);
    }

    /// <summary>
    /// A record taken too early is marked unsuccessful and stays so: releasing by it changes
    /// nothing even after the bundle has finished. A record taken after completion gives the
    /// reference back.
    /// </summary>
    [Fact]
    public void A_record_taken_before_completion_is_logged_and_gives_nothing_back()
    {
        var bundle = AbstractLoader.AutoNew<TestBundleLoader>("early.bytes", Loaders.Bundle, LoaderMode.Async)!;
        var record = bundle.ToDependency();
        Assert.False(record.IsSuccess);
        Assert.Equal(["TestBundleLoader: you can use it when complete."], _fx.Log.Errors);
        bundle.Finish("b");
        AbstractLoader.ReleaseByDependency(record);
        Assert.Equal(1, bundle.RefCount);
        AbstractLoader.ReleaseByDependency(bundle.ToDependency());
        Assert.Equal(0, bundle.RefCount);
    }

    /// <summary>
    /// The bundle is disposed although its reference was not released, so the cache must forget it;
    /// the next request starts a new, unfinished loader.
    /// </summary>
    [Fact]
    public void A_force_disposed_loader_is_not_handed_out_again()
    {
        var bundle = Loaders.CachedBundle("gone.bytes");
        AbstractLoader.ForceDisposeByDependency(bundle.ToDependency());
        Assert.True(bundle.IsDisposed);
        var fresh = AbstractLoader.AutoNew<TestBundleLoader>("gone.bytes", Loaders.Bundle, LoaderMode.Sync)!;
        Assert.NotSame(bundle, fresh);
        Assert.False(fresh.IsCompleted);
    }

    [Fact]
    public void Finishing_leaves_a_breadcrumb_per_step_taken()
    {
        var loader = Loaders.Async("Tex/b");
        loader.Finish("r");
        // The sync loader is requested first, then another loader for the same url is cached, so
        // finishing with no result takes the path that falls back on a cached twin. Clearing the
        // breadcrumbs drops those of the earlier loads. The third field of each is the step
        // number, and this path skips 6 to 8.
        var again = Loaders.Sync("Tex/c");
        Loaders.Cached("Tex/c");
        _fx.Breadcrumbs.Clear();
        again.Finish(null);

        Assert.Equal([1, 2, 3, 4, 5, 9, 10], _fx.Breadcrumbs.Select(b => int.Parse(b.Split("==")[2], CultureInfo.InvariantCulture)));
        Assert.All(_fx.Breadcrumbs, b => Assert.StartsWith("AssetLoaderOnFinish==Tex/c==", b));
    }

    /// <summary>
    /// A newly made fixture becomes the current context, so the same url gives a different loader
    /// there and ids start at 1 again. The inner fixture is disposed at the end of the test, before
    /// the class's own.
    /// </summary>
    [Fact]
    public void Contexts_keep_their_loaders_apart()
    {
        var mine = Loaders.Cached("Tex/shared");
        using var other = new ResourceFixture();
        var theirs = Loaders.Async("Tex/shared");
        Assert.NotSame(mine, theirs);
        Assert.Equal(1u, theirs.UID);
    }
}
