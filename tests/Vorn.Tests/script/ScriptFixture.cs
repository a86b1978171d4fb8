using Vorn.Animation;
using Vorn.Engine.Timing;
using Vorn.Lua;
using Vorn.Script;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Script;

/// <summary>
/// An engine on a manual clock, a core and an animation context of its own (the tweens' runner lives
/// there) and a fresh Lua state with the whole script surface bound.
/// </summary>
internal sealed class ScriptFixture : IDisposable
{
    private readonly AnimationContext.Scope _animation;

    public ScriptFixture()
    {
        _animation = new AnimationContext().Enter();
        Clock = new ManualClock();
        Engine = new Vorn.Engine.Engine(Clock);
        Engine.LogSink = (_, message) => EngineLog.Add(message);
        State = new LuaState((message, _) => Reports.Add(message), Log.Add);
        LuaBinder.Bind(State);
        DelegateFactory.Init();
        State.Start(LuaConst.BuildFlags);
    }

    public CoreFixture Core { get; } = new();

    public ManualClock Clock { get; }

    public Vorn.Engine.Engine Engine { get; }

    public LuaState State { get; }

    public List<string> Reports { get; } = [];

    public List<string> Log { get; } = [];

    public List<string> EngineLog { get; } = [];

    public void Run(string code) => Assert.True(State.DoString(code), Reports.Count > 0 ? Reports[^1] : "chunk failed");

    public T? Global<T>(string name) => State.GetGlobal<T>(name);

    public void Frame(double seconds = 0.25)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    public void Dispose()
    {
        State.Dispose();
        Engine.Dispose();
        _animation.Dispose();
        Core.Dispose();
    }
}
