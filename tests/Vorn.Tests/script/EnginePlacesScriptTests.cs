using Vorn.Engine.Logging;

namespace Vorn.Tests.Script;

/// <summary>The engine places bound last, reached from a script by their script names.</summary>
public class EnginePlacesScriptTests
{
    public static TheoryData<string, long> Enumerations => new()
    {
        { "Engine.AnimationBlendMode.Additive", 1 },
        { "Engine.QueueMode.PlayNow", 2 },
        { "Engine.TransparencySortMode.CustomAxis", 3 },
        { "Engine.AnisotropicFiltering.ForceEnable", 2 },
        { "Engine.ShadowmaskMode.DistanceShadowmask", 1 },
        { "Engine.ShadowResolution.VeryHigh", 3 },
        { "Engine.ShadowProjection.StableFit", 1 },
        { "Engine.ShadowQuality.All", 2 },
        { "Engine.RenderTextureReadWrite.Linear", 1 },
        { "Engine.Rendering.LightShadowResolution.FromQualitySettings", -1 },
        { "Engine.Navigation.NavMeshObstacleShape.Box", 1 },
        { "UIWidget.AspectRatioSource.BasedOnHeight", 2 },
    };

    [Theory]
    [MemberData(nameof(Enumerations))]
    public void Enumerations_are_reached_by_their_script_names(string path, long value)
    {
        using ScriptFixture f = new();
        string table = path[..path.LastIndexOf('.')];
        f.Run($"same = {path} == {table}.IntToEnum({value}); text = tostring({path})");
        Assert.True(f.Global<bool>("same"));
        Assert.EndsWith(path[(path.LastIndexOf('.') + 1)..], f.Global<string>("text"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_and_profiler_libraries_write_to_the_framework_log_and_the_engine_profiler()
    {
        using ScriptFixture f = new();
        f.Run("""
            LuaLog.LogWarning('the nest is cold {0}')
            LuaLog.LogError('the egg cracked')
            LuaProfiler.BeginSample('hatch')
            LuaProfiler.BeginSample('inner')
            LuaProfiler.EndSample()
            LuaProfiler.EndSample()
            LuaProfiler.EndSample()
            Engine.Profiling.Profiler.BeginSample('hatch')
            Engine.Profiling.Profiler.EndSample()
            """);

        (LogType Type, string Text)[] entries = f.Core.Log.Entries;
        Assert.Contains(entries, e => e.Type == LogType.Warning && e.Text.EndsWith("[Lua]: the nest is cold {0}", StringComparison.Ordinal));
        Assert.Contains(entries, e => e.Type == LogType.Error && e.Text.Contains("[Lua]: ", StringComparison.Ordinal) && e.Text.Contains("the egg cracked", StringComparison.Ordinal));
        Assert.Equal(2, f.Engine.Profiler.GetTotal("hatch").Calls);
        Assert.Equal(1, f.Engine.Profiler.GetTotal("inner").Calls);
        Assert.Equal(0, f.Engine.Profiler.OpenCount);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void The_advertising_identifier_request_says_there_is_no_service_and_never_calls_back()
    {
        using ScriptFixture f = new();
        f.Run("called = false; asked = Engine.Application.RequestAdvertisingIdentifierAsync(function(id, tracking, err) called = true end)");
        f.Frame();
        Assert.False(f.Global<bool>("asked"));
        Assert.False(f.Global<bool>("called"));
        f.Run("local d = Engine.Application.AdvertisingIdentifierCallback(function() end); kind = type(d)");
        Assert.Equal("userdata", f.Global<string>("kind"));
    }
}
