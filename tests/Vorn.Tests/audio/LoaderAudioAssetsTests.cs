/*
 * Checks the audio assets that are backed by the real resource loaders, using a small bundle
 * written to disk. The constructor builds that bundle with one wave clip and one slot template
 * under Sounds/Fx; the tests then load, release and instantiate by asset path. The main rule is
 * the count: each successful clip load takes one loader reference, and HeldReferences has to agree
 * with the loader's own RefCount.
 */
using System.Text.Json.Nodes;
using Vorn.Audio;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.Tests.Core.Support;
using Vorn.Tests.Resources.Support;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.Audio;

public sealed class LoaderAudioAssetsTests : IDisposable
{
    private readonly CoreFixture _core = new();
    private readonly ResourceFixture _resources = new();
    private readonly EngineRoot _engine = new(new Vorn.Engine.Timing.ManualClock());
    private readonly LoaderAudioAssets _assets;

    public LoaderAudioAssetsTests()
    {
        _assets = new LoaderAudioAssets(_resources.Context);
        var writer = new BundleWriter("sounds/fx.bytes");
        // The wave file is read from the test's output folder, so it has to be copied there by the
        // build.
        byte[] wave = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "audio", "Data", "tone.wav"));
        // AddObject returns the number that AddAsset then ties to a name and path. 5512 samples at
        // 22050 Hz last just under 0.25 s, the length checked later.
        int clip = writer.AddObject(AssetKind.AudioClip, "hit", new JsonObject
        {
            ["encoding"] = "wav", ["channels"] = 1, ["frequency"] = 22050, ["samples"] = 5512,
        }, wave);
        writer.AddAsset("hit", "Sounds/Fx/hit", clip);
        int template = writer.AddObject(AssetKind.GameObject, "slot", JsonNode.Parse("""
            { "root": { "name": "Slot", "fid": 1, "components": [
                { "type": "AudioSource", "fid": 2, "fields": { "maxDistance": 33, "rolloffMode": "Linear" } },
                { "type": "AudioLowPassFilter", "fid": 3, "fields": { "cutoffFrequency": 900 } } ] } }
            """));
        writer.AddAsset("slot", "Sounds/Fx/slot", template);
        string file = Path.Combine(_resources.BundleFolder, "sounds/fx.bytes");
        // The bundle name contains a folder, which must exist before WriteAllBytes can create the
        // file.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, writer.Build());
    }

    public void Dispose()
    {
        // Torn down in the reverse of the order in which the fields are created.
        _engine.Dispose();
        _resources.Dispose();
        _core.Dispose();
    }

    [Fact]
    public void Clips_and_templates_come_through_the_loaders_with_one_reference_per_clip_load()
    {
        Assert.True(_assets.IsLocalAsset("Sounds/Fx/hit"));
        // No bundle was written for this folder, and a path that climbs out with dots must be
        // answered with false as well.
        Assert.False(_assets.IsLocalAsset("Sounds/Elsewhere/hit"));
        Assert.False(_assets.IsLocalAsset("../../etc/passwd"));

        AudioClip? first = _assets.LoadClip("Sounds/Fx/hit");
        AudioClip? second = _assets.LoadClip("Sounds/Fx/hit");
        Assert.NotNull(first);
        // Both loads give the same clip object, yet each one counts, so two releases are needed.
        Assert.Same(first, second);
        Assert.Equal(0.25f, first.Length, 3);
        Assert.True(first.LoadAudioData());
        // Loaders are cached by path and asset type; reading the count from the loader checks the
        // assets' own bookkeeping against a second source.
        var loader = AbstractLoader.GetCacheLoader<AssetLoader>("Sounds/Fx/hit", typeof(AudioClip))!;
        Assert.Equal((2, 2), (_assets.HeldReferences, loader.RefCount));

        _assets.ReleaseClip("Sounds/Fx/hit");
        _assets.ReleaseClip("Sounds/Fx/hit");
        // a release more than was taken gives back nothing that another holder owns
        _assets.ReleaseClip("Sounds/Fx/hit");
        Assert.Equal((0, 0), (_assets.HeldReferences, loader.RefCount));

        var parent = new GameObject("parent");
        GameObject? slot = _assets.AddGameObject(parent, "Sounds/Fx/slot");
        Assert.NotNull(slot);
        Assert.Same(parent.Transform, slot.Transform.Parent);
        AudioSource source = slot.GetComponent<AudioSource>()!;
        // These values come from the template's JSON fields, which shows that the components were
        // built and filled in.
        Assert.Equal((33f, AudioRolloffMode.Linear), (source.MaxDistance, source.RolloffMode));
        Assert.Equal(900f, slot.GetComponent<AudioLowPassFilter>()!.CutoffFrequency);
        // The bundle exists but holds no such name, so the result is null and not an empty object.
        Assert.Null(_assets.AddGameObject(parent, "Sounds/Fx/none"));
    }

    [Fact]
    public void A_clip_that_is_in_no_bundle_is_not_local_and_its_load_takes_no_reference()
    {
        Assert.False(_assets.IsLocalAsset("Sounds/Far/away"));
        Assert.Null(_assets.LoadClip("Sounds/Far/away"));
        Assert.Equal(0, _assets.HeldReferences);
        // A failed load may leave no loader in the cache; a missing one counts as zero references.
        Assert.Equal(0, AbstractLoader.GetCacheLoader<AssetLoader>("Sounds/Far/away", typeof(AudioClip))?.RefCount ?? 0);
    }
}
