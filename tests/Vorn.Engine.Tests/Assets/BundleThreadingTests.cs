/*
 * Checks bundle loading when several threads meet: crossed references, many loads of one bundle,
 * and an unload in the middle of a build. Two tests use the registry's log callback as a gate,
 * since it runs on the loading thread and so can hold a build at a known point. The waits on tasks
 * and gates have time limits, so a deadlock ends in a failed test and not a hung run.
 */
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Engine.Tests.Package;

namespace Vorn.Engine.Tests.Assets;

public class BundleThreadingTests
{
    /// <summary>
    /// A data asset whose first field names a bundle that is not open (the registry logs it, and the log
    /// callback holds both threads there until each is inside its own bundle), then the other bundle's asset.
    /// </summary>
    private static byte[] Crossing(string self, string other) =>
        Write(self, new JsonObject
        {
            ["type"] = "Link",
            ["fields"] = new JsonObject
            {
                ["gate"] = BundleWriter.External("gate-" + self, "x", AssetKind.DataAsset),
                ["other"] = BundleWriter.External(other, other, AssetKind.DataAsset),
            },
        });

    /// <summary>
    /// One name serves as bundle name, asset name and last part of the path, so a link to another
    /// bundle can pass the same string twice.
    /// </summary>
    private static byte[] Write(string name, JsonObject data)
    {
        var w = new BundleWriter(name);
        w.AddAsset(name, "Data/" + name, w.AddObject(AssetKind.DataAsset, name, data));
        return w.Build();
    }

    [Fact]
    public async Task Two_bundles_that_refer_to_each_other_load_on_two_threads_at_once()
    {
        using var dir = new TempDir();
        // Two participants, one per loading thread: neither gets past its gate message until the
        // other has reached its own.
        using var gate = new Barrier(2);
        using var reader = new PackageReader();
        var log = new List<string>();
        var registry = new AssetBundleRegistry(reader, message =>
        {
            // Both loading threads call this, and List is not safe for concurrent adds. The lock
            // ends before the barrier wait; held across it, it would keep the second thread from
            // ever arriving.
            lock (log)
            {
                log.Add(message);
            }

            if (message.Contains("gate-", StringComparison.Ordinal))
            {
                // The 20-second limit is shorter than the 30 seconds allowed for the loads, so a
                // missing partner lets the build go on before the test gives up.
                gate.SignalAndWait(TimeSpan.FromSeconds(20));
            }
        });
        var a = registry.LoadFromFile(dir.File("a", Crossing("a", "b")))!;
        var b = registry.LoadFromFile(dir.File("b", Crossing("b", "a")))!;

        var loads = Task.WhenAll(Task.Run(() => a.LoadAsset("a")), Task.Run(() => b.LoadAsset("b")));
        Asset?[] loaded = await loads.WaitAsync(TimeSpan.FromSeconds(30));

        var fromA = Assert.IsType<DataAsset>(loaded[0]);
        var fromB = Assert.IsType<DataAsset>(loaded[1]);
        Assert.Same(fromA, a.LoadAsset("a"));
        Assert.Same(fromB, b.LoadAsset("b"));
        // each side sees the other, or nothing where a thread came round the cycle
        Assert.True(fromA.Fields["other"].AsAsset() is null or DataAsset);
        // Both loads have finished by now, so the list can be read without the lock.
        Assert.Contains(log, l => l.Contains("cycle", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Parallel_loads_of_one_bundle_hand_out_one_instance_per_object()
    {
        using var fx = new BundleFixture();
        var bundle = fx.Registry.LoadFromFile(fx.Write(SampleBundle.EveryKind(), "kinds.bytes"))!;
        string[] names = ["hero", "sky", "unlit", "heromat", "ui", "notes", "roar", "tri", "walk", "level1data", "meadow", "egg"];

        // Twelve names times eight gives 96 tasks, and the modulo below spreads them so that each
        // name is requested eight times.
        var loads = new Task<Asset?>[names.Length * 8];
        for (int i = 0; i < loads.Length; i++)
        {
            // Declared inside the loop so that each task captures its own name; capturing i would
            // let a task see a later value.
            string name = names[i % names.Length];
            loads[i] = Task.Run(() => bundle.LoadAsset(name));
        }

        Asset?[] loaded = await Task.WhenAll(loads).WaitAsync(TimeSpan.FromSeconds(30));

        for (int i = 0; i < loaded.Length; i++)
        {
            Assert.NotNull(loaded[i]);
            Assert.Same(bundle.LoadAsset(names[i % names.Length]), loaded[i]);
        }

        var material = bundle.LoadAsset<Material>("heromat")!;
        // The shader is reached both by name and through the material, and the two routes must not
        // build it twice.
        Assert.Same(bundle.LoadAsset<Shader>("unlit"), material.Shader);
        Assert.Empty(fx.Log);
    }

    [Fact]
    public async Task An_unload_while_an_object_is_being_built_waits_for_the_build_to_free_the_data()
    {
        using var dir = new TempDir();
        // Both semaphores start empty: inside tells the test that the build has reached the
        // callback, and resume keeps it there until the unload has been made.
        using var inside = new SemaphoreSlim(0);
        using var resume = new SemaphoreSlim(0);
        using var reader = new PackageReader();
        var registry = new AssetBundleRegistry(reader, message =>
        {
            if (message.Contains("gate-", StringComparison.Ordinal))
            {
                inside.Release();
                resume.Wait(TimeSpan.FromSeconds(20));
            }
        });
        var a = registry.LoadFromFile(dir.File("a", Crossing("a", "b")))!;

        var load = Task.Run(() => a.LoadAsset("a"));
        Assert.True(await inside.WaitAsync(TimeSpan.FromSeconds(20)));
        // The build is parked at this point and resume is released only afterwards, so Unload has
        // to return without waiting for the build, or it would stall until the callback's time
        // limit.
        a.Unload(true);
        resume.Release();

        // The interrupted load yields null, so no caller receives an object from a bundle that is
        // already gone.
        Assert.Null(await load.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.True(a.IsUnloaded);
        Assert.Null(a.LoadAsset("a"));
        Assert.Null(registry.GetLoaded("a"));
    }
}
