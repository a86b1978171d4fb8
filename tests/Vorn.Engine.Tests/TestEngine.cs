using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests;

/// <summary>An engine on a manual clock whose log is kept for asserts.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Clock = new ManualClock();
        Engine = new Engine(Clock);
        Engine.LogSink = (kind, message) => Log.Add((kind, message));
    }

    public ManualClock Clock { get; }

    public Engine Engine { get; }

    public List<(LogKind Kind, string Message)> Log { get; } = new();

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = 0.25)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    public void Frames(int count, double seconds = 0.25)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    public IEnumerable<string> Errors => Log.Where(e => e.Kind is LogKind.Error or LogKind.Exception).Select(e => e.Message);

    public void Dispose() => Engine.Dispose();
}
