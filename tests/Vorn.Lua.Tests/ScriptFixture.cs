namespace Vorn.Lua.Tests;

/// <summary>A fresh state per test with its reports collected.</summary>
internal sealed class ScriptFixture : IDisposable
{
    public ScriptFixture()
        : this(useTrampoline: true)
    {
    }

    /// <param name="useTrampoline">False makes bound functions raise through the Lua wrapper.</param>
    public ScriptFixture(bool useTrampoline)
    {
        State = new LuaState((message, trace) => Reports.Add((message, trace)), null, useTrampoline);
        State.Start([]);
    }

    public LuaState State { get; }

    public List<(string Message, string Trace)> Reports { get; } = [];

    public void Run(string code)
    {
        Assert.True(State.DoString(code), Reports.Count > 0 ? Reports[^1].Message : "chunk failed");
    }

    public T? Global<T>(string name) => State.GetGlobal<T>(name);

    public void Dispose() => State.Dispose();
}
