/*
 * Checks two components that carry configuration on game objects, GameObjectDictionary and
 * ObjectConfig, first as added by code and then as filled from a template. The template test
 * builds a small node tree by hand, registers the framework's component types and instantiates it,
 * so it also covers how serialized values and local references reach the fields. The last test is
 * separate: it checks that the thread watchdog's breadcrumbs record the engine's frame number.
 */
using Vorn.App;
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class ConfigComponentTests
{
    [Fact]
    public void The_dictionary_answers_its_own_object_for_an_unknown_key()
    {
        using var e = new EngineFixture();
        var holder = new GameObject("holder");
        var a = new GameObject("a");
        var b = new GameObject("b");
        GameObjectDictionary dict = holder.AddComponent<GameObjectDictionary>();
        dict.gameObjectDic["first"] = a;
        dict.gameObjectDic["second"] = b;

        Assert.Same(a, dict.GetGameObjectByKey("first"));
        // A miss gives the object that carries the dictionary, not null, so a caller cannot detect
        // it by a null check; a null key counts as a miss too.
        Assert.Same(holder, dict.GetGameObjectByKey("none"));
        Assert.Same(holder, dict.GetGameObjectByKey(null!));
        Assert.Equal(["first", "second"], dict.GetAllKeys());
        Assert.Equal([a, b], dict.GetAllGameObjects());
    }

    [Fact]
    public void An_object_config_starts_empty()
    {
        using var e = new EngineFixture();
        ObjectConfig config = new GameObject("c").AddComponent<ObjectConfig>();

        Assert.Equal((0, 0, 0f, "", false), (config.configId, config.paramInt, config.paramFloat, config.paramStr, config.paramBool));
    }

    [Fact]
    public void Both_components_take_their_values_from_a_template_and_scripts_read_the_keys_and_objects()
    {
        using var e = new EngineFixture();
        static TemplateNode Node(string name, int fid, TemplateComponent[] components, params TemplateNode[] children) =>
            new(name, fid, true, 0, "Untagged", Vector3.Zero, Quaternion.Identity, Vector3.One, components, children);
        // The numbers after the names are local ids, and FromLocal refers to them: 4 is the child
        // Egg, while 99 matches nothing in the template.
        var template = new ObjectTemplate("Nest", Node("Nest", 1,
            [
                new("ObjectConfig", 2, true, new Dictionary<string, SerializedValue>
                {
                    ["configId"] = SerializedValue.FromNumber(7), ["paramInt"] = SerializedValue.FromNumber(-3),
                    ["paramFloat"] = SerializedValue.FromNumber(0.5), ["paramStr"] = SerializedValue.FromString("fern"),
                    ["paramBool"] = SerializedValue.True,
                }),
                new("GameObjectDictionary", 3, true, new Dictionary<string, SerializedValue>
                {
                    ["gameObjectDic"] = SerializedValue.FromRecord(new Dictionary<string, SerializedValue>
                    {
                        ["egg"] = SerializedValue.FromLocal(4), ["missing"] = SerializedValue.FromLocal(99),
                    }),
                }),
            ],
            Node("Egg", 4, [])));
        var types = new ComponentTypeRegistry();
        // The template names its components by string, so their types must be registered before it
        // is instantiated.
        FrameworkTypes.Register(types);

        GameObject nest = new TemplateInstantiator(types).Instantiate(template);

        ObjectConfig config = nest.GetComponent<ObjectConfig>()!;
        Assert.Equal((7, -3, 0.5f, "fern", true), (config.configId, config.paramInt, config.paramFloat, config.paramStr, config.paramBool));
        GameObjectDictionary dict = nest.GetComponent<GameObjectDictionary>()!;
        // The entry whose reference could not be resolved is dropped along with its key, rather
        // than kept with a null object.
        Assert.Equal(["egg"], dict.GetAllKeys());
        Assert.Equal("Egg", dict.GetGameObjectByKey("egg").Name);
    }

    [Fact]
    public void Breadcrumbs_carry_the_engine_frame_number()
    {
        using var e = new EngineFixture();
        // Waiting on the stop handle replaces the timed sleep, so the watchdog's loop rests until
        // it is told to stop and cannot disturb the test. It has to be set before Start.
        e.Core.Context.Watchdog.Sleep = (_, stop) => stop.WaitOne();
        e.RunFrame();
        e.RunFrame();
        EngineThreadDetect.Start();

        EngineThreadDetect.SetLastFuncName(ThreadDetectRecordFuncType.OnAnimationEvent, 1, "clip");

        // Two frames were run before the breadcrumb was left.
        Assert.Equal(2, e.Core.Context.Watchdog.LastFuncFrame);
        EngineThreadDetect.Stop();
    }
}
