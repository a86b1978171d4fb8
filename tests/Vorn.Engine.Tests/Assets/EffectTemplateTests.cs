/*
 * Stores particle systems and timelines in a bundle, loads them back and checks the values, the
 * references and what happens when they play. The main test writes a material, a timeline and a
 * template that refers to both, instantiates the template and runs one engine frame. ProbeAsset
 * clips write their calls to a list, which shows what the director really played. The second test
 * gives the loader timelines that each break one rule and expects null with a logged reason.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Particles;
using Vorn.Engine.Scene;
using Vorn.Engine.Tests.Timeline;
using Vorn.Engine.Timeline;

namespace Vorn.Engine.Tests.Assets;

/// <summary>Particle systems and timelines as bundles store them: timelines as assets, systems and directors as template components.</summary>
public class EffectTemplateTests
{
    private static JsonArray N(params double[] v) => BundleFixture.Numbers(v);

    /// <summary>
    /// Builds one clip entry of a track. Without fields it gets an empty object, so the asset
    /// always has both members. A JsonNode can have only one parent, so a fields object passed here
    /// cannot be used again in another clip.
    /// </summary>
    private static JsonObject Clip(string name, double start, double duration, string type, JsonObject? fields = null) => new()
    {
        ["name"] = name, ["start"] = start, ["duration"] = duration,
        ["asset"] = new JsonObject { ["type"] = type, ["fields"] = fields ?? new JsonObject() },
    };

    [Fact]
    public void A_template_brings_its_particle_system_renderer_and_director_with_the_timeline_it_plays()
    {
        using var test = new TestEngine();
        using var fx = new BundleFixture();
        var w = new BundleWriter("effects.bytes");
        // AddObject returns the index that BundleWriter.Local turns into a reference, so the
        // material and the timeline are added before the template that points at them.
        int material = w.AddObject(AssetKind.Material, "dust", new JsonObject { ["shaderName"] = "Vorn/Unlit Transparent" });
        w.AddAsset("dust", "Materials/dust", material);
        // The three tracks cover different routes: a known clip beside one of an unknown type, a
        // muted track that must stay silent, and a control clip that finds its object through the
        // exposed name "Egg".
        int timeline = w.AddObject(AssetKind.TimelineAsset, "Hatch", new JsonObject
        {
            ["duration"] = 3,
            ["tracks"] = new JsonArray(
                new JsonObject { ["name"] = "Probes", ["clips"] = new JsonArray(Clip("first", 0, 1, "ProbeAsset", new JsonObject { ["label"] = "p" }), Clip("odd", 1, 1, "Sparkle")) },
                new JsonObject { ["name"] = "Muted", ["muted"] = true, ["clips"] = new JsonArray(Clip("never", 0, 3, "ProbeAsset", new JsonObject { ["label"] = "m" })) },
                new JsonObject
                {
                    ["name"] = "Shows",
                    ["clips"] = new JsonArray(Clip("egg", 0, 2, "ControlPlayableAsset",
                        new JsonObject { ["sourceGameObject"] = new JsonObject { ["exposedName"] = "Egg" } })),
                }),
        });
        w.AddAsset("hatch", "Timelines/Hatch", timeline);
        // The template has the three components on its root and an inactive child, Egg, which the
        // timeline is to switch on. The maxParticles value of 1e12 is far too large on purpose.
        var root = new JsonObject
        {
            ["name"] = "Nest", ["fid"] = 1,
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "ParticleSystem", ["fid"] = 2, ["fields"] = new JsonObject
                    {
                        ["randomSeed"] = 5,
                        ["main"] = new JsonObject
                        {
                            ["duration"] = 2, ["loop"] = false, ["startLifetime"] = N(0.5, 1.5), ["startSpeed"] = 3, ["startSize"] = N(0.1, 0.3),
                            ["startColor"] = N(0.8, 0.7, 0.5, 0.6), ["gravityModifier"] = 0.2, ["simulationSpeed"] = 1.5,
                            ["simulationSpace"] = "World", ["scalingMode"] = 2, ["playOnAwake"] = true, ["maxParticles"] = 1e12,
                        },
                        ["emission"] = new JsonObject { ["rateOverTime"] = 40 },
                        ["shape"] = new JsonObject { ["shapeType"] = "Hemisphere", ["radius"] = 0.4, ["angle"] = 10, ["scale"] = N(1, 0.5, 1) },
                        ["trails"] = new JsonObject { ["enabled"] = true },
                    }
                },
                new JsonObject
                {
                    ["type"] = "ParticleSystemRenderer", ["fid"] = 3, ["fields"] = new JsonObject
                    {
                        ["sharedMaterial"] = BundleWriter.Local(material), ["trailMaterial"] = BundleWriter.Local(material), ["sortingOrder"] = 7,
                    }
                },
                new JsonObject
                {
                    ["type"] = "SequenceDirector", ["fid"] = 4, ["fields"] = new JsonObject
                    {
                        ["playableAsset"] = BundleWriter.Local(timeline), ["extrapolationMode"] = "Hold", ["time"] = 0.5,
                    }
                }),
            ["children"] = new JsonArray(new JsonObject { ["name"] = "Egg", ["fid"] = 5, ["active"] = false }),
        };
        w.AddAsset("nest", "Prefabs/Nest", w.AddObject(AssetKind.GameObject, "Nest", new JsonObject { ["root"] = root }));
        AssetBundle bundle = fx.Registry.LoadFromFile(fx.Write(w, "effects.bytes"))!;

        var hatch = bundle.LoadAsset<TimelineAsset>("hatch")!;
        Assert.Equal(3, hatch.Duration);
        // The muted track is still listed among the outputs; muting only keeps it from playing.
        Assert.Equal(["Probes", "Muted", "Shows"], hatch.Outputs.Select(o => o.StreamName));
        // The end is worked out from the stored values, start 1 plus duration 1. The type name is
        // kept although no type called Sparkle is registered.
        Assert.Equal(("odd", 1.0, 2.0, "Sparkle"), (hatch.Tracks[0].Clips[1].DisplayName, hatch.Tracks[0].Clips[1].Start, hatch.Tracks[0].Clips[1].End,
            hatch.Tracks[0].Clips[1].AssetTypeName));

        // The type is registered before the clip's Asset is first read, or the cast below would
        // not get a ProbeAsset. The list is attached before the template is instantiated, because
        // the director starts then and the first calls would be lost.
        test.Engine.Timeline.ClipTypes.Register<ProbeAsset>();
        var log = new List<string>();
        ((ProbeAsset)hatch.Tracks[0].Clips[0].Asset!).Log = log;
        Assert.IsType<MissingPlayableAsset>(hatch.Tracks[0].Clips[1].Asset);

        // The instantiator creates components by their stored type name, so both groups of types
        // are registered before it is used.
        var types = new ComponentTypeRegistry();
        ParticleComponentTypes.Register(types);
        TimelineComponentTypes.Register(types);
        GameObject nest = new TemplateInstantiator(types).Instantiate(bundle.LoadAsset<ObjectTemplate>("nest")!);
        GameObject egg = nest.Transform.GetChild(0).GameObject;

        ParticleSystem system = nest.GetComponent<ParticleSystem>()!;
        MainModule main = system.Main;
        Assert.Equal((5u, 2f, false, 3f, 0.2f, 1.5f), (system.RandomSeed, main.Duration, main.Loop, main.StartSpeed.Constant, main.GravityModifier.Constant, main.SimulationSpeed));
        // A pair of numbers is read as a range and a single number as a constant: [0.5, 1.5]
        // becomes Between(0.5, 1.5), while the startSpeed of 3 above becomes a constant.
        Assert.Equal(ParticleValue.Between(0.5f, 1.5f), main.StartLifetime);
        Assert.Equal(ParticleValue.Between(0.1f, 0.3f), main.StartSize);
        Assert.Equal(new Color(0.8f, 0.7f, 0.5f, 0.6f), main.StartColor);
        // Enums can be stored by name, as "World", or by number, as 2 for Shape. The particle
        // limit is cut twice: 1e12 first becomes the largest int, 2147483647, and then
        // MaxParticlesLimit, which is why the warning below quotes the int and not 1e12.
        Assert.Equal((ParticleSystemSimulationSpace.World, ParticleSystemScalingMode.Shape, MainModule.MaxParticlesLimit), (main.SimulationSpace, main.ScalingMode, main.MaxParticles));
        Assert.Equal(40f, system.Emission.RateOverTime.Constant);
        Assert.Equal((ParticleSystemShapeType.Hemisphere, 0.4f, 10f, new Vector3(1, 0.5f, 1)), (system.Shape.ShapeType, system.Shape.Radius, system.Shape.Angle, system.Shape.Scale));
        // The system already plays before any frame has run, as playOnAwake asks.
        Assert.True(system.Trails.Enabled && system.IsPlaying);
        Assert.Contains(test.Log, e => e.Kind == LogKind.Warning && e.Message.Contains("maxParticles 2147483647 is outside 0 to 100000", StringComparison.Ordinal));

        ParticleSystemRenderer renderer = nest.GetComponent<ParticleSystemRenderer>()!;
        // References must lead to the one loaded material, not to a copy, so identity is compared
        // here and not only equality.
        Assert.Same(bundle.LoadAsset<Material>("dust"), renderer.SharedMaterial);
        Assert.Same(renderer.SharedMaterial, renderer.TrailMaterial);
        Assert.Equal(7, renderer.SortingOrder);

        SequenceDirector director = nest.GetComponent<SequenceDirector>()!;
        Assert.Same(hatch, director.PlayableAsset);
        // The director is also playing before the first frame, and from the stored time of 0.5
        // instead of 0.
        Assert.Equal((DirectorWrapMode.Hold, PlayState.Playing, 0.5), (director.ExtrapolationMode, director.State, director.Time));
        // The timeline holds only the name "Egg", so the object is bound on the director. This has
        // to come before the frame that plays the control clip.
        director.SetReferenceValue("Egg", egg);
        test.Frame();
        // The first frame plays at 0.5 without moving on, halfway through the one-second clip. A
        // line starting with "m" would mean that the muted track had played.
        Assert.Equal(["p create for Nest", "p start", "p play@0.5", "p 0.5/1"], log);
        // Egg was stored inactive, and the control clip runs from 0 to 2, which covers 0.5, so the
        // frame switches it on.
        Assert.True(egg.ActiveSelf);
        // The unknown clip is met when its Asset is read above and again when the timeline plays,
        // but the warning must come only once.
        Assert.Equal(1, test.Log.Count(e => e.Message.Contains("unknown clip asset type 'Sparkle'", StringComparison.Ordinal)));
        Assert.Empty(test.Errors);
    }

    /// <summary>
    /// Each entry breaks one limit or type rule. The long clip lasts 3.2e9 seconds, about 101
    /// years, and the last entry has 300 empty tracks, so their number is what is tested.
    /// </summary>
    public static TheoryData<string, JsonObject> DamagedTimelines => new()
    {
        { "negative start", new JsonObject { ["tracks"] = new JsonArray(new JsonObject { ["clips"] = new JsonArray(Clip("c", -1, 1, "ControlPlayableAsset")) }) } },
        { "duration not a number", new JsonObject { ["duration"] = "long", ["tracks"] = new JsonArray() } },
        { "clip without an asset type", new JsonObject { ["tracks"] = new JsonArray(new JsonObject { ["clips"] = new JsonArray(new JsonObject { ["start"] = 0, ["duration"] = 1 }) }) } },
        { "a clip a century long", new JsonObject { ["tracks"] = new JsonArray(new JsonObject { ["clips"] = new JsonArray(Clip("c", 0, 3.2e9, "ControlPlayableAsset")) }) } },
        { "too many tracks", new JsonObject { ["tracks"] = new JsonArray(Enumerable.Range(0, 300).Select(_ => (JsonNode)new JsonObject()).ToArray()) } },
    };

    /// <summary>
    /// The bundle itself must open, as its table is sound; the timeline is refused only when the
    /// asset is loaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedTimelines))]
    public void A_damaged_timeline_is_refused_with_a_reason(string description, JsonObject data)
    {
        using var test = new TestEngine();
        using var fx = new BundleFixture();
        var w = new BundleWriter("bad.bytes");
        w.AddAsset("t", "Timelines/t", w.AddObject(AssetKind.TimelineAsset, "t", data));
        AssetBundle bundle = fx.Registry.LoadFromFile(fx.Write(w, "bad.bytes"))!;

        Assert.True(bundle.LoadAsset<TimelineAsset>("t") is null, description);
        Assert.Contains(fx.Log, line => line.Contains("timeline", StringComparison.Ordinal) || line.Contains("duration", StringComparison.Ordinal));
    }
}
