/*
 * Turns a scenario name into a small main script, starts a host on it and destroys the host from
 * inside that script. Three more frames run, then the facts about the host, its state, the log and
 * the reports go to the writer. LuaManagerTests matches those lines word for word, so their
 * wording is a contract.
 */
using Vorn.Lua;
using Vorn.Script;
using Vorn.Tests.Script.Support;

namespace Vorn.Tests.Script;

/// <summary>
/// Scripts that destroy the script host's object at once, each run in a child process (a regression
/// would crash it): from main, a routine, a delegate and the quit handler. Prints what it saw, one fact
/// a line.
/// </summary>
internal static class HostDestroyScenarios
{
    public static readonly string[] Names = ["main", "routine", "delegate", "quit"];

    private const string Destroy = "Engine.GameObject.DestroyImmediate(LuaManager.Instance.gameObject) print('still running')";

    public static int Run(string name, TextWriter output)
    {
        using var h = new HostFixture();
        LuaBinder.Attach(h.Host);
        LuaState? state = null;
        // GetLuaState gives null once the host is gone, so the binder keeps its own reference for
        // the IsDisposed check at the end.
        h.Host.Binders.Add(s => state = s);
        // The routine yields first, so its destroy runs on a later resume and not inside main. The
        // delegate script only builds the action, which is called below.
        string main = name switch
        {
            "main" => "function main() " + Destroy + " end",
            "routine" => "function main() StartCoroutine(function() Yield() " + Destroy + " end) end",
            "delegate" => "made = System.Action(function() " + Destroy + " end)",
            "quit" => "function OnApplicationQuit() record('quit', '', '') " + Destroy + " end",
            _ => string.Empty,
        };
        if (main.Length == 0)
        {
            output.WriteLine("no scenario " + name);
            return 2;
        }

        h.Start(main);
        if (name == "delegate")
        {
            h.Global<Action>("made")!();
        }
        else if (name == "quit")
        {
            h.Engine.Quit();
        }

        for (int frame = 0; frame < 3; frame++)
        {
            h.Frame();
        }

        output.WriteLine("host destroyed " + h.Host.IsDestroyed + ", instance " + (LuaManager.Instance is null ? "none" : "left"));
        output.WriteLine("state " + (h.Host.GetLuaState() is null ? "none" : "left") + ", disposed " + state!.IsDisposed);
        foreach (string line in h.InfoLines)
        {
            output.WriteLine("info: " + line);
        }

        foreach (string line in h.ErrorLines)
        {
            output.WriteLine("error: " + line);
        }

        int quits = 0;
        // Quit records are counted, not printed, so a "report: " line in the output means
        // something other than the quit handler.
        foreach (HostFixture.Report report in h.Reports)
        {
            if (report.Prefix == "quit")
            {
                quits++;
            }
            else
            {
                output.WriteLine("report: " + report.Message);
            }
        }

        output.WriteLine("quits " + quits);

        return 0;
    }
}
