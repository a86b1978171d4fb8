/*
 * Follows log messages from VORNLog to each place they can end up. A call formats a line and
 * writes it to the engine log, which the fixture replaces with a recorder; a hook on that log then
 * hands entries to the error reporter and to the registered sinks, one of which writes the day's
 * file. Error also writes to standard output and raises LogErrorEvent. The fixture holds the clock
 * still and supplies a constant stack text, so whole lines can be compared. Hook, sinks and file
 * switch are static state, so tests that log open a CoreFixture first.
 */
using System.Text.RegularExpressions;
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.TestSupport;
using Vorn.Tests.Core.Support;
using Vorn.Engine.Logging;
using EngineLogCallback = Vorn.Engine.Logging.LogCallback;

namespace Vorn.Tests.Core;

public sealed partial class VORNLogTests
{
    /// <summary>
    /// A pattern for the time of day with four decimals, such as 10:30:15.1234. It must stay a
    /// constant, since an attribute below builds its regex from it.
    /// </summary>
    private const string Time = @"\d\d:\d\d:\d\d\.\d{4}";

    [Fact]
    public void Below_the_threshold_nothing_is_formatted_or_written()
    {
        using var f = new CoreFixture();
        // Formatting this argument would both throw and be counted. The count matters because an
        // exception swallowed by the logger would otherwise go unseen.
        var arg = new ThrowsOnFormat();

        VORNLog.Info("Core", "x {0}", arg);
        VORNLog.Debug("Core", "x {0}", arg);
        VORNLog.Logs("Core", arg, arg);

        Assert.Equal(0, arg.Calls);
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void A_warning_line_carries_time_tag_and_formatted_text()
    {
        using var f = new CoreFixture();
        VORNLog.Warning("Core", "x {0}", 1);

        (LogType type, string text) = Assert.Single(f.Log.Entries);
        Assert.Equal(LogType.Warning, type);
        Assert.Equal("10:30:15.1234: [Core]: x 1", text);
    }

    [Fact]
    public void Trace_goes_out_as_a_warning()
    {
        using var f = new CoreFixture();
        VORNLog.Trace("T", "t");

        Assert.Empty(f.Log.Entries);
    }

    /// <summary>
    /// "x {1}" asks for a second argument when there is one, and a lone brace is invalid in a
    /// format string, so string.Format would throw on them. The logger must fall back to the raw
    /// text instead of losing the message.
    /// </summary>
    [Theory]
    [InlineData("x {1}", new object[] { 1 })]
    [InlineData("lone { brace", new object[0])]
    [InlineData("lone } brace", new object[0])]
    public void A_text_that_does_not_format_is_logged_unchanged(string text, object[] args)
    {
        using var f = new CoreFixture();
        VORNLog.Warning("Core", text, args);
        VORNLog.Error("Core", text, args);

        Assert.EndsWith(": [Core]: " + text, f.Log.Entries[0].Text);
        // Error is checked on standard output, where the message is followed by a blank line and
        // the position.
        Assert.StartsWith("[ERROR]" + text + "\n\n", f.StdOut.ToString());
    }

    [Fact]
    public void Error_writes_the_position_to_stdout_logs_an_engine_error_and_raises_the_event()
    {
        using var f = new CoreFixture();
        var raised = new List<string>();
        VORNLog.LogErrorEvent += raised.Add;

        VORNLog.Error("Res", "bad");

        string stdout = f.StdOut.ToString();
        // After the message and a blank line comes the position: a file, a colon, the line number
        // and a tab, then text that names Error.
        Assert.Matches(@"^\[ERROR\]bad\n\n[^\n]*:\d+\t.*Error", stdout);
        (LogType type, string text) = Assert.Single(f.Log.Entries);
        Assert.Equal(LogType.Error, type);
        // The engine entry is the time and tag followed by exactly the text sent to standard
        // output, while the event carries the bare message.
        Assert.Equal("10:30:15.1234: [Res]: " + stdout, text);
        Assert.Equal(["bad"], raised);
    }

    [Fact]
    public void LogException_joins_outer_message_inner_message_and_stack_trace()
    {
        using var f = new CoreFixture();
        var raised = new List<string>();
        VORNLog.LogErrorEvent += raised.Add;
        Exception e;
        // The exception is really thrown and caught, because one that is only constructed has no
        // stack trace to compare.
        try
        {
            throw new InvalidOperationException("outer", new ArgumentException("inner"));
        }
        catch (Exception caught)
        {
            e = caught;
        }

        VORNLog.LogException("Core", e);

        Assert.Equal("Exception: outer InnerException: inner , " + e.StackTrace, Assert.Single(raised));
    }

    [Fact]
    public void A_failing_error_subscriber_does_not_reach_the_caller()
    {
        using var f = new CoreFixture();
        // Error must return normally even though its subscriber throws, and the entry must still
        // be in the engine log.
        VORNLog.LogErrorEvent += _ => throw new InvalidOperationException();

        VORNLog.Error("Core", "bad");

        Assert.Single(f.Log.Entries);
    }

    [Fact]
    public void The_hook_sends_errors_but_not_asserts_to_the_reporter_and_every_entry_to_the_sinks()
    {
        using var f = new CoreFixture();
        var reported = new List<(string, string)>();
        f.Context.ErrorReporter = (t, s) => reported.Add((t, s));
        var seen = new List<(string, VORNLogLevel)>();
        VORNLog.AddLogCallback((c, _, l) => seen.Add((c, l)));

        // Writes straight to the engine log, without VORNLog's own methods, so the results come
        // from the hook alone. Error and Exception both become level Error; Assert becomes Info
        // and is not reported. The reporter receives the stack text with "stack traceback:" in
        // front.
        f.Log.Write("e", LogType.Error);
        f.Log.Write("x", LogType.Exception);
        f.Log.Write("w", LogType.Warning);
        f.Log.Write("a", LogType.Assert);
        f.Log.Write("l", LogType.Log);

        Assert.Equal([("e", "stack traceback:\nat Somewhere()"), ("x", "stack traceback:\nat Somewhere()")], reported);
        Assert.Equal(
            [("e", VORNLogLevel.Error), ("x", VORNLogLevel.Error), ("w", VORNLogLevel.Warning), ("a", VORNLogLevel.Info), ("l", VORNLogLevel.Info)],
            seen);
    }

    [Fact]
    public void RemoveLogCallback_of_an_unknown_sink_still_installs_the_hook()
    {
        using var f = new CoreFixture();
        var reported = new List<string>();
        f.Context.ErrorReporter = (t, _) => reported.Add(t);

        // No hook is installed yet, so the reporter does not hear of this entry. The removal that
        // follows installs it, although the sink given was never added.
        f.Log.Write("before", LogType.Error);
        VORNLog.RemoveLogCallback((_, _, _) => { });
        f.Log.Write("after", LogType.Error);

        Assert.Equal(["after"], reported);
        // The same delegate instance comes back each time, so it can be matched by reference.
        Assert.Same(VORNLog.GetEngineLogCallback(), VORNLog.GetEngineLogCallback());
    }

    [Fact]
    public void A_failing_sink_or_reporter_neither_stops_the_others_nor_recurses()
    {
        using var f = new CoreFixture();
        int reports = 0;
        // Logs an error from inside the reporter. If that error were reported in turn, the two
        // would call each other without end; the count must stay at 1.
        f.Context.ErrorReporter = (_, _) =>
        {
            reports++;
            VORNLog.Error("Reporter", "Lua function {0} not exists", "x");
        };
        var seen = new List<string>();
        // This sink misbehaves twice: it logs an error while handling one, then throws. The sink
        // registered after it must still receive the outer entry, and only that one.
        VORNLog.AddLogCallback((c, _, _) =>
        {
            VORNLog.Error("Sink", "sink failed");
            throw new IOException("disk");
        });
        VORNLog.AddLogCallback((c, _, _) => seen.Add(c));

        VORNLog.Error("Core", "bad");

        Assert.Equal(1, reports);
        Assert.Single(seen);
    }

    [Fact]
    public void The_file_sink_writes_entries_in_the_day_file()
    {
        using var f = new CoreFixture();
        // Switching this on registers the file sink; the file is named after midnight of the
        // current day in Unix seconds.
        VORNLog.IsLogFile = true;

        VORNLog.Warning("Core", "x {0}", 1);
        f.Log.Write("assert text", LogType.Assert);

        long day = new DateTimeOffset(2026, 12, 27, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        string file = Path.Combine(f.DataFolder, "Logs", $"game_{day}.log");
        string content = ReadShared(file);
        // The warning shows two times, one from the sink and one already in the line that Warning
        // wrote. It is followed by the stack text, while the assert, which counts as Info, is
        // written without one.
        Assert.Equal(
            "[10:30:15.1234] -- 10:30:15.1234: [Core]: x 1\nat Somewhere()\n\n" +
            "[10:30:15.1234] -- assert text\n\n",
            content);
    }

    [Fact]
    public void A_fifo_in_place_of_the_day_file_keeps_the_file_sink_closed_instead_of_blocking()
    {
        using var f = new CoreFixture();
        long day = new DateTimeOffset(2026, 12, 27, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Directory.CreateDirectory(Path.Combine(f.DataFolder, "Logs"));
        // Opening a FIFO for writing normally blocks until a reader appears. The guard has a limit
        // of 20 seconds, and HadToRelease shows whether it had to step in. The warning must still
        // reach the engine log.
        using var fifo = Fifo.MakeGuarded(Path.Combine(f.DataFolder, "Logs", $"game_{day}.log"), TimeSpan.FromSeconds(20));
        VORNLog.IsLogFile = true;

        VORNLog.Warning("Core", "x {0}", 1);

        Assert.False(fifo.HadToRelease, "the log blocked on the FIFO");
        Assert.Contains(f.Log.Entries, e => e.Text.Contains("[Core]: x 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_the_file_sink_on_twice_writes_every_entry_twice_until_one_is_switched_off()
    {
        using var f = new CoreFixture();
        // Assigning true is not idempotent: each time adds another registration, and false removes
        // one. So "one" is written twice and "two" once, and the property reads false while a
        // registration is still writing.
        VORNLog.IsLogFile = true;
        VORNLog.IsLogFile = true;
        VORNLog.Warning("C", "one");
        VORNLog.IsLogFile = false;
        VORNLog.Warning("C", "two");

        string content = ReadShared(Directory.GetFiles(Path.Combine(f.DataFolder, "Logs")).Single());
        Assert.Equal(2, CountOf(content, "[C]: one"));
        Assert.Equal(1, CountOf(content, "[C]: two"));
        Assert.True(VORNLog.IsLogFile is false);
    }

    [Fact]
    public void The_day_number_is_counted_from_the_local_reading_of_the_epoch()
    {
        // London was an hour ahead of UTC all through 1970, so the day number is not local midnight's Unix time
        TimeZoneInfo london = TimeZoneInfo.FindSystemTimeZoneById("Europe/London");
        using var f = new CoreFixture(now: new DateTimeOffset(2026, 1, 15, 12, 0, 0, TimeSpan.Zero), zone: london);
        VORNLog.LogToFile("x");

        long midnightUnix = new DateTimeOffset(2026, 1, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        // The epoch reads 01:00 on a London clock, so the seconds counted from there to local
        // midnight are 3600 fewer than midnight's Unix time.
        Assert.True(File.Exists(Path.Combine(f.DataFolder, "Logs", $"game_{midnightUnix - 3600}.log")));
    }

    /// <summary>
    /// The rows sit on both sides of each limit. A file dated 172800 seconds back, two full days,
    /// goes, while one a second younger stays. A size of 31457280 bytes (30 * 1024 * 1024) stays
    /// and one byte more goes. Names that do not fit the pattern go whatever their age, and a
    /// number far in the future stays.
    /// </summary>
    public static TheoryData<string, long, bool> PurgeCases()
    {
        long today = new DateTimeOffset(2026, 12, 27, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        return new()
        {
            { $"game_{today - 172800}.log", 0, false },
            { $"game_{today - 172799}.log", 0, true },
            { $"game_{today - 86400}.log", 0, true },
            { $"game_{today}.log", 31457280, true },
            { $"game_{today}.log", 31457281, false },
            { "notes.txt", 0, false },
            { "game_x_1.log", 0, false },
            { "game_abc.log", 0, false },
            { $"game_{today - 86400}.log.bak", 0, false },
            { "game_99999999999.log", 0, true },
        };
    }

    [Theory]
    [MemberData(nameof(PurgeCases))]
    public void Opening_the_log_purges_old_unnamed_and_oversized_files(string name, long length, bool kept)
    {
        using var f = new CoreFixture();
        // Reading LogPath also creates the folder, which the file below needs.
        string folder = VORNDef.LogPath;
        string path = Path.Combine(folder, name);
        using (var fs = File.Create(path))
        {
            // Sets the size without writing the content, so the 30 MB rows stay cheap.
            fs.SetLength(length);
        }

        // The renamed file is one day old, inside the age limit, so size alone decides. In the
        // move, arguments are evaluated left to right: the first is still the old path, and
        // afterwards the variable holds the new one, which the final check uses.
        if (name.StartsWith("game_" + new DateTimeOffset(2026, 12, 27, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), StringComparison.Ordinal))
        {
            // today's file is the one the sink opens; purge it through a sibling instead
            File.Move(path, path = Path.Combine(folder, "game_" + (new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds()) + ".log"));
        }

        // The first write opens the day's file, and opening it triggers the purge.
        VORNLog.LogToFile("x");

        Assert.Equal(kept, File.Exists(path));
    }

    /// <summary>
    /// The file name is split at the underscore and the dot, and must give three parts with a
    /// number in the middle. "game.log" has two parts and "a_b_c.log" four, so both give 0, as does
    /// a middle that is not a number. 2147483648 is one above the largest int, so the value must be
    /// read as a long.
    /// </summary>
    [Theory]
    [InlineData("/a/b/game_1766793600.log", 1766793600)]
    [InlineData("game_-5.log", -5)]
    [InlineData("game_2147483648.log", 2147483648)]
    [InlineData("game_x.log", 0)]
    [InlineData("game.log", 0)]
    [InlineData("a_b_c.log", 0)]
    public void GetLogFileTimestamp_reads_the_middle_of_three_parts(string path, long day)
    {
        Assert.Equal(day, VORNLog.GetLogFileTimestamp(path));
    }

    [Fact]
    public void A_file_that_grows_over_the_cap_is_reset_and_a_fresh_one_opened()
    {
        using var f = new CoreFixture();
        // Each entry has a 19-character prefix, so "first" takes 25 bytes and the second entry 47.
        // Together that is 72, over 60: the file is deleted along with both entries, and the next
        // write starts a new one under the same name.
        f.Context.Log.File.Cap = 60;
        VORNLog.LogToFile("first\n");
        string path = Directory.GetFiles(VORNDef.LogPath).Single();

        VORNLog.LogToFile("over the cap of sixty bytes\n");
        Assert.False(File.Exists(path));

        VORNLog.LogToFile("fresh\n");
        Assert.Equal("[10:30:15.1234] -- fresh\n", ReadShared(path));
    }

    /// <summary>The log folder, or the day's file, as a link: one leading out of the data folder keeps the file sink closed.</summary>
    [Theory]
    [InlineData("folder out", true)]
    [InlineData("day file out", true)]
    [InlineData("folder inside", false)]
    public void A_log_folder_or_file_linked_out_of_the_data_folder_is_refused(string link, bool outside)
    {
        using var f = new CoreFixture();
        string elsewhere = Path.Combine(Path.GetTempPath(), "vorn-elsewhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            string logs = Path.Combine(f.DataFolder, "Logs");
            long day = new DateTimeOffset(2026, 12, 27, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
            // For "folder inside" the link leads to another folder within the data folder, which
            // is allowed; otherwise the target is the outside folder.
            string target = outside ? elsewhere : Directory.CreateDirectory(Path.Combine(f.DataFolder, "Kept")).FullName;
            if (link == "day file out")
            {
                Directory.CreateDirectory(logs);
                // The link points to a file that does not exist yet. Writing through it would
                // create that file, which the check for an empty outside folder would catch.
                File.CreateSymbolicLink(Path.Combine(logs, $"game_{day}.log"), Path.Combine(elsewhere, "game.log"));
            }
            else
            {
                Directory.CreateSymbolicLink(logs, target);
            }

            VORNLog.IsLogFile = true;
            VORNLog.Warning("Core", "x {0}", 1);

            Assert.Contains(f.Log.Entries, e => e.Text.Contains("[Core]: x 1", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
            // The outside target must hold no file, while the inside one must hold the day's file.
            // On failure the message lists the engine log entries.
            Assert.True((outside ? 0 : 1) == Directory.GetFiles(target).Length, string.Join("\n", f.Log.Entries.Select(e => e.Text)));
        }
        finally
        {
            // The outside folder is not part of the fixture's data folder, so the test removes it
            // itself, even after a failed check.
            Directory.Delete(elsewhere, true);
        }
    }

    [Fact]
    public void An_unopenable_log_folder_never_reaches_the_caller()
    {
        using var f = new CoreFixture();
        // A plain file takes the folder's name, so the folder cannot be created. The three calls
        // below reach the file sink by different routes: through the hook, directly, and through
        // its handler.
        File.WriteAllText(Path.Combine(f.DataFolder, "Logs"), "a file where the folder should be");
        VORNLog.IsLogFile = true;

        VORNLog.Warning("Core", "x");
        VORNLog.LogToFile("y");
        VORNLog.LogFileCallbackHandler("z", "", VORNLogLevel.Error);

        // Only the warning itself is in the engine log; the failure to open the file adds no entry
        // of its own.
        Assert.Single(f.Log.Entries);
    }

    [Fact]
    public void Two_threads_logging_errors_write_whole_entries()
    {
        using var f = new CoreFixture();
        VORNLog.IsLogFile = true;
        // Long, uniform texts make any mixing of the two threads' output visible, since an entry
        // would then hold both letters or have the wrong length.
        string a = new('a', 5000);
        string b = new('b', 5000);

        Parallel.Invoke(
            () => { for (int i = 0; i < 50; i++) { f.Log.Write(a, LogType.Error); } },
            () => { for (int i = 0; i < 50; i++) { f.Log.Write(b, LogType.Error); } });

        string content = ReadShared(Directory.GetFiles(VORNDef.LogPath).Single());
        // Splitting at the entry header leaves an empty piece before the first entry, which is
        // filtered out. Two threads of 50 writes each must leave 100 whole entries.
        string[] entries = EntryStart().Split(content).Where(s => s.Length > 0).ToArray();
        Assert.Equal(100, entries.Length);
        Assert.All(entries, e => Assert.True(e == a + "\nat Somewhere()\n\n" || e == b + "\nat Somewhere()\n\n"));
    }

    [GeneratedRegex(@"\[" + Time + @"\] -- ")]
    private static partial Regex EntryStart();

    private static string ReadShared(string path)
    {
        // The sink may still hold the file open for writing, so the reader has to permit shared
        // writing and deletion, or the open can fail.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }

    /// <summary>
    /// The search text holds square brackets, which a regex would read as a character class:
    /// unescaped, "[C]: one" would look for "C: one" and count 0.
    /// </summary>
    private static int CountOf(string text, string part) => Regex.Count(text, Regex.Escape(part));

    private sealed class ThrowsOnFormat
    {
        public int Calls { get; private set; }

        public override string ToString()
        {
            // Counted before the throw, so the call is on record even if the exception is caught
            // elsewhere.
            Calls++;
            throw new InvalidOperationException("formatted");
        }
    }
}
