using Vorn.Core;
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
    public void Breadcrumbs_carry_the_engine_frame_number()
    {
        using var e = new EngineFixture();
        e.Core.Context.Watchdog.Sleep = (_, stop) => stop.WaitOne();
        e.RunFrame();
        e.RunFrame();
        EngineThreadDetect.Start();

        EngineThreadDetect.SetLastFuncName(ThreadDetectRecordFuncType.OnAnimationEvent, 1, "clip");

        Assert.Equal(2, e.Core.Context.Watchdog.LastFuncFrame);
        EngineThreadDetect.Stop();
    }
}
