using Vorn.TestSupport;

namespace Vorn.Lua.Tests;

/// <summary>A state disposed by its own scripts closes only once they have unwound (each case in a child process).</summary>
public class DisposeWhileRunningTests
{
    /// <summary>Scenario; the report the unwinding script leaves.</summary>
    public static TheoryData<string, string> Cases => new()
    {
        // the bound function called after the dispose raises, and the chunk stops there
        { "chunk", "report: [string \"chunk\"]:1: " + LuaState.DisposedText },
        { "routine", "report: [string \"chunk\"]:1: " + LuaState.DisposedText },
        { "delegate", "report: [string \"chunk\"]:1: " + LuaState.DisposedText },
        { "error-handler", "report: [string \"chunk\"]:1: boom" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_native_state_closes_when_the_outermost_call_returns(string scenario, string report)
    {
        string[] lines = CrashScenario.Run(ScenarioEntry.Assembly, ScenarioEntry.Dispose, scenario);

        Assert.Equal("inside: disposed True, closed False", lines[0]);
        Assert.Contains("after: disposed True, closed True", lines);
        Assert.Equal(report, Assert.Single(lines, l => l.StartsWith("report: ", StringComparison.Ordinal)));
    }
}
