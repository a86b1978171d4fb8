/*
 * Builds a state directly, gives scripts a dispose function, and then ends that state from inside
 * whichever call the scenario name selects. The flags are printed once during the dispose and
 * again after the outermost call has returned, followed by the collected reports. The parent test
 * reads those lines, so their wording is a contract between the two.
 */
using Vorn.Lua.Binding;

namespace Vorn.Lua.Tests;

/// <summary>
/// Scripts that dispose their own state while it runs, each run in a child process (a regression would
/// crash it): from a chunk, a routine, a delegate and the error handler. Every scenario prints what it
/// saw, one line a fact, and exits 0 when it got to the end.
/// </summary>
internal static class DisposeScenarios
{
    public static readonly string[] Names = ["chunk", "routine", "delegate", "error-handler"];

    public static int Run(string name, TextWriter output)
    {
        DelegateRows.Register();
        List<string> reports = [];
        LuaState state = new((message, _) => reports.Add(message), null);
        state.BeginModule(null);
        // Prints while the script is still on the stack, when the state should count as disposed
        // but not yet closed.
        state.RegFunction("dispose", LuaFn.Of("dispose", () =>
        {
            state.Dispose();
            output.WriteLine("inside: disposed " + state.IsDisposed + ", closed " + state.IsClosed);
        }));
        // Scripts call this right after dispose; on a disposed state the call raises an error,
        // which stops the script there.
        state.RegFunction("probe", LuaFn.Of("probe", static () => 1));
        state.RegFunction("action", DelegateRows.Row<Action, Delegates.LuaActionAdapter>().Constructor());
        state.EndModule();
        state.Start([]);

        switch (name)
        {
            case "chunk":
                output.WriteLine("ran " + state.DoString("dispose() probe()"));
                break;
            case "routine":
                using (LuaLooper looper = new(state))
                {
                    looper.Start();
                    state.DoString("StartCoroutine(function() Yield() dispose() probe() end)");
                    // The Yield puts the dispose inside a frame and not inside DoString. The
                    // remaining frames then drive the looper after its state has gone.
                    for (int frame = 0; frame < 3; frame++)
                    {
                        looper.Update(0.1f, 0.1f);
                        looper.LateUpdate();
                    }
                }

                break;
            case "delegate":
                state.DoString("made = action(function() dispose() probe() end)");
                Action made = state.GetGlobal<Action>("made")!;
                // The first call disposes the state from within the delegate. The second reaches a
                // delegate whose state is already closed and must add no further report.
                made();
                made();
                break;
            case "error-handler":
                // Replaces the handler passed to the constructor, so the message is added to the
                // list here before the state is disposed in the middle of handling the error.
                state.ErrorHandler = (message, _) =>
                {
                    reports.Add(message);
                    state.Dispose();
                    output.WriteLine("inside: disposed " + state.IsDisposed + ", closed " + state.IsClosed);
                };
                state.DoString("function fails() error('boom') end");
                using (LuaFunction fails = state.GetFunction("fails")!)
                {
                    output.WriteLine("called " + fails.Call());
                }

                break;
            default:
                output.WriteLine("no scenario " + name);
                // A nonzero result sets an unknown name apart from a scenario that ran to its end.
                return 2;
        }

        output.WriteLine("after: disposed " + state.IsDisposed + ", closed " + state.IsClosed);
        foreach (string report in reports)
        {
            output.WriteLine("report: " + report);
        }

        return 0;
    }
}
