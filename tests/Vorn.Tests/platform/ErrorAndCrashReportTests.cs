/*
 * Follows errors and crash dumps until they reach the global Lua hooks that Hooks defines, and
 * checks how the crash-reporting client starts. The hooks append to Lua tables, which Reports and
 * Crashes read back as string arrays. Errors from background threads wait for a frame on the main
 * thread. Dumps left by an ended run are picked up by the next start on the same data folder, and
 * a marker file beside a dump records that it was reported. Tests spanning two runs therefore keep
 * the first fixture's folder.
 */
using Vorn.Core;
using Vorn.Engine.Logging;
using Vorn.Platform;
using Vorn.Script;
using Vorn.TestSupport;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Platform;

/// <summary>Errors and crash dumps on their way to the scripts' hooks, and the crash-reporting client's start.</summary>
public class ErrorAndCrashReportTests
{
    /// <summary>
    /// The error hook stores the prefix and message without the stack. The crash hook stores the
    /// path and whether the stack holds a Lua traceback, as in path|true.
    /// </summary>
    private const string Hooks = """
        function main() end
        reports = {}
        crashes = {}
        function __G__TRACKBACK_ERROR__(prefix, message, stack) reports[#reports + 1] = prefix .. message end
        function __G__TRACKBACK_CRASH__(path, stack) crashes[#crashes + 1] = path .. '|' .. tostring(stack:find('stack traceback') ~= nil) end
        """;

    /// <summary>
    /// Joins the entries with character 1, because a report may itself contain line breaks.
    /// </summary>
    private static string[] Reports(ScriptedStartup f)
    {
        f.Run("joined = table.concat(reports, '\\1')");
        string joined = f.Global<string>("joined")!;
        // Splitting an empty string would give one empty entry, so no reports must be answered
        // separately.
        return joined.Length == 0 ? [] : joined.Split('\u0001');
    }

    /// <summary>
    /// Line breaks can separate these entries, as each is a dump path followed by true or false.
    /// </summary>
    private static string[] Crashes(ScriptedStartup f)
    {
        f.Run("joined = table.concat(crashes, '\\n')");
        string joined = f.Global<string>("joined")!;
        return joined.Length == 0 ? [] : joined.Split('\n');
    }

    [Fact]
    public void Script_callback_and_engine_errors_reach_the_hook_with_their_prefix()
    {
        using var f = new ScriptedStartup(Hooks);
        // Level 0 keeps Lua from putting the source position before the message, so the expected
        // text is exact.
        f.Run("VORNSDK.Instance:AddSdkCallBack(function(text) error('listener broke: ' .. text, 0) end)");

        VORNSDK.Instance!.BeCallFunc("{}");
        VORNReporter.ERROR(new LuaException("from a script", "stack traceback:\n\t[C]: in ?"));
        VORNReporter.ERROR("framework failed", "stack traceback:\nat X()");
        // This message is absent from the expected list: it must not reach the hook, while the
        // four other errors do, in order.
        VORNReporter.ERROR("AssetBundle with the same files is already loaded: a", "");
        f.Startup.Core.Log.Write("engine failed", LogType.Exception);

        Assert.Equal(["LUA ERROR: listener broke: {}", "LUA ERROR: from a script", "HOST ERROR: framework failed", "HOST ERROR: engine failed"],
            Reports(f));
    }

    [Fact]
    public void A_failing_background_call_reaches_the_hook_on_the_main_thread_at_the_next_frame()
    {
        using var f = new ScriptedStartup(Hooks);
        f.Startup.Activity.Fail("callNative", new InvalidOperationException("native side down"));

        f.Run("VORNSDK.Instance:CallNativeThread('{\"opCode\":5}')");
        // The failure is logged from the background thread, so the test waits for that line first.
        // Only then does the empty report list show that the hook waits for the main thread's
        // frame.
        Assert.True(f.Startup.Core.Log.WaitFor(t => t.Contains("CallNativeThread: native side down", StringComparison.Ordinal)));
        Assert.Empty(Reports(f));
        f.Startup.RunFrame();

        string report = Assert.Single(Reports(f));
        Assert.StartsWith("HOST ERROR: ", report, StringComparison.Ordinal);
        Assert.Contains("[VORNSDK]: [ERROR]CallNativeThread: native side down", report, StringComparison.Ordinal);
        NativeCall call = Assert.Single(f.Startup.Activity.CallsTo("callNative"));
        // The native side receives the JSON percent-encoded: %7B is the opening brace, %22 a quote
        // and %3A the colon.
        Assert.Equal("%7B%22opCode%22%3A5%7D", call[0].Text);
        Assert.NotEqual(f.Startup.Engine.MainThreadId, call.ThreadId);
    }

    [Fact]
    public void A_dump_reaches_the_crash_hook_with_the_script_traceback_and_is_marked_reported()
    {
        using var f = new ScriptedStartup(Hooks);

        // The dump is written on the test's own thread, so the hook is expected to have run on
        // return, without another frame.
        string path = f.Startup.Crash.WriteDump("fault")!;

        Assert.Equal([path + "|true"], Crashes(f));
        Assert.Contains(f.Startup.Core.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("[Beakpad]: [ERROR]crash -- path: " + path + ", success:1\n", StringComparison.Ordinal));
        Assert.True(File.Exists(path + VORNBeakpad.ReportedExtension));
    }

    [Fact]
    public void Without_a_state_a_crash_only_leaves_its_log_line()
    {
        using var f = new StartupFixture();
        f.Build();
        f.RunFrame();

        // Counted after the first frame, so that lines from the start itself are left out.
        int before = f.Core.Log.Entries.Length;

        VORNBeakpad.CallBack(IntPtr.Zero, 1, "/data/Crashes/a.dmp");

        // (a start without a package logs its missing manifest before: only what the crash adds counts)
        var added = f.Core.Log.Entries.Skip(before).ToList();
        string line = Assert.Single(added).Text;
        Assert.Equal(LogType.Error, added[0].Type);
        Assert.Contains("[Beakpad]: [ERROR]crash -- path: /data/Crashes/a.dmp, success:1\n", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_dump_the_last_run_left_is_reported_once_the_next_run_has_a_state_and_only_once()
    {
        // Not in a using statement, because its folder must outlive it for the second run.
        var first = new ScriptedStartup(Hooks);
        string dump;
        try
        {
            // the failing thread's report never reaches the main thread: the process ends first
            string? written = null;
            var worker = new Thread(() => written = first.Startup.Crash.WriteDump("unhandled exception on a worker"));
            worker.Start();
            worker.Join();
            dump = written!;
            Assert.Empty(Crashes(first));
        }
        finally
        {
            // Must be set before Dispose, or the folder would go and take the dump with it; the
            // finally block does this even when an assertion fails.
            first.Startup.Core.KeepDataFolder = true;
            first.Dispose();
        }

        using var next = new ScriptedStartup(Hooks, dataFolderFrom: first.Startup);
        Assert.Equal([dump + "|true"], Crashes(next));
        Assert.True(File.Exists(dump + VORNBeakpad.ReportedExtension));

        // The restart gives the scripts fresh hook tables, so an empty list shows that the dump,
        // now marked, is not reported again.
        next.App.RestartApp();
        next.Startup.RunFrame();
        Assert.Empty(Crashes(next));
    }

    [Theory]
    [InlineData("available", true)]
    [InlineData("missing", false)]
    public void The_crash_reporting_client_starts_when_its_dependencies_are_there_and_is_tagged_with_the_device_id(string status, bool ready)
    {
        using var f = new StartupFixture();
        // The client and the device id are set before Build, so that the start finds them.
        var client = new DesktopCrashReport { Status = status };
        f.Platform.CrashReportClient = client;
        f.Activity.DeviceId = "dev-42";
        f.Build();
        f.RunFrame();

        VORNCrashReport component = Vorn.Engine.Scene.GameObject.Find("VORNCrashReport")!.GetComponent<VORNCrashReport>()!;
        using var finished = new ManualResetEventSlim();
        // The continuation runs whether Ready succeeds or fails, and on the default scheduler, so
        // blocking this thread does not hold it up.
        _ = component.Ready.ContinueWith(_ => finished.Set(), TaskScheduler.Default);
        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)));

        Assert.Equal(ready, VORNUtils.CrashReportInited);
        Assert.Equal(ready, client.Initialized);
        Assert.Equal(ready ? ["device_id=dev-42"] : [], client.CustomKeys.Select(k => k.Key + "=" + k.Value));
        Assert.Equal(!ready, f.Core.Log.Entries.Any(e => e.Type == LogType.Error && e.Text == "Could not resolve all crash report dependencies: " + status));
        // Only a ready client needs the device id, and that query must not run on the main thread.
        if (ready)
        {
            NativeCall deviceQuery = Assert.Single(f.Activity.CallsTo("getDeviceID"));
            Assert.NotEqual(f.Engine.MainThreadId, deviceQuery.ThreadId);
        }
    }

    [Fact]
    public void An_exception_nothing_handles_leaves_a_dump_that_the_next_start_reports()
    {
        // This fixture serves only to provide a data folder, which is kept for the child process
        // and for the next start.
        var earlier = new StartupFixture();
        string crashes = Path.Combine(earlier.Core.DataFolder, "Crashes");
        earlier.Core.KeepDataFolder = true;
        earlier.Dispose();

        (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, earlier.Core.DataFolder, null, ScenarioEntry.UnhandledException, crashes);

        // The child prints its last line only if it survives the worker's exception, so a failing
        // exit code and the missing line together show that it died.
        Assert.NotEqual(0, code);
        Assert.DoesNotContain("still alive", output, StringComparison.Ordinal);
        string dump = Assert.Single(Directory.GetFiles(crashes, "*" + ManagedCrashHandler.DumpExtension));
        // The handler's callback prints this line in the child, with True for a dump that was
        // written and then its path.
        Assert.Contains("dump True " + dump, output, StringComparison.Ordinal);
        Assert.Contains(CrashDumpScenario.Message, File.ReadAllText(dump), StringComparison.Ordinal);

        using var next = new ScriptedStartup(Hooks, dataFolderFrom: earlier);
        Assert.Equal([dump + "|true"], Crashes(next));
    }

    [Fact]
    public void A_crash_loop_reports_only_the_newest_dumps_at_the_next_start()
    {
        var earlier = new StartupFixture();
        string crashes = Path.Combine(earlier.Core.DataFolder, "Crashes");
        Directory.CreateDirectory(crashes);
        var written = new List<string>();
        // Writes four dumps more than one start may report.
        for (int i = 0; i < LuaErrorReporter.MaxPendingCrashes + 4; i++)
        {
            string dump = Path.Combine(crashes, "crash-" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ManagedCrashHandler.DumpExtension);
            File.WriteAllText(dump, "fault " + i);
            // Sets write times a minute apart, as files made this quickly could otherwise share
            // one and have no clear order by age.
            File.SetLastWriteTimeUtc(dump, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
            written.Add(dump);
        }

        earlier.Core.KeepDataFolder = true;
        earlier.Dispose();
        using var next = new ScriptedStartup(Hooks, dataFolderFrom: earlier);

        // Dumps 0 to 3 are the oldest and are left out; the others arrive oldest first. Those left
        // out must not be marked as reported.
        Assert.Equal(written.Skip(4).Select(d => d + "|true"), Crashes(next));
        Assert.All(written.Take(4), d => Assert.False(File.Exists(d + VORNBeakpad.ReportedExtension)));
    }
}
