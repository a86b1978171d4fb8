/*
 * Joins a CoreFixture and an engine on a hand-moved clock for tests of the scheduler. A field
 * initializer enters the core context, so it is in place before the constructor builds the engine
 * and adds the scheduler component. RunFrame moves the clock first, so the frame it then runs sees
 * the new time.
 */
using EngineRoot = Vorn.Engine.Engine;
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Tests.Core.Support;

/// <summary>A core context and an engine on a manual clock, with the scheduler on a scene object.</summary>
internal sealed class EngineFixture : IDisposable
{
    private readonly CoreFixture _core = new();

    public EngineFixture()
    {
        Engine = new EngineRoot(Clock);
        Engine.LogSink = (kind, message) => EngineLog.Add((kind, message));
        // Lets a test pass up to ten seconds to one RunFrame without the delta being cut.
        Engine.Time.MaximumDeltaTime = 10f;
        SchedulerObject = new GameObject("scheduler");
        Scheduler = SchedulerObject.AddComponent<Vorn.Core.VORNScheduler>();
    }

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public GameObject SchedulerObject { get; }

    public Vorn.Core.VORNScheduler Scheduler { get; }

    public List<(LogKind Kind, string Message)> EngineLog { get; } = [];

    public CoreFixture Core => _core;

    public int Frame => Engine.Time.FrameCount;

    public void RunFrame(double seconds = 1.0 / 30)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    public void Dispose()
    {
        // The engine goes first, while the core context is still entered.
        Engine.Dispose();
        _core.Dispose();
    }
}
