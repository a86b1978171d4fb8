/*
 * Checks what one log entry leaves on the console and what it leaves in the log file. The
 * constructor builds an EngineLog over a StringWriter, hands it through an adapter to a
 * CoreContext, enters that context and switches the log file on. The tests then write to the
 * stream directly and compare the captured console text with the file read back from a temporary
 * folder. Dispose goes the other way: file logging off, scope left, folder deleted.
 */
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine.Logging;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

/// <summary>What a player's console shows of a warning and an error, against what the log file keeps.</summary>
public sealed class ConsoleLogTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, so ReadLogFile finds the log of this test alone.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vorn-console-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _console = new();
    private readonly EngineLog _stream;
    private readonly CoreContext _context;
    private readonly CoreContext.Scope _scope;

    public ConsoleLogTests()
    {
        Directory.CreateDirectory(_data);
        _stream = new EngineLog(_console);
        var app = new AppInfo { Platform = Vorn.Engine.Platform.RuntimePlatform.Android, PersistentDataPath = _data, DataPath = "/pkg/vorn.apk" };
        _context = new CoreContext(app, new EngineLogAdapter(_stream), clock: new FakeClock(new DateTimeOffset(2026, 12, 27, 10, 30, 15, TimeSpan.Zero)),
            stdout: new StringWriter());
        _scope = _context.Enter();
        VORNLog.IsLogFile = true;
    }

    [Theory]
    [InlineData(LogType.Warning, "Warning: ")]
    [InlineData(LogType.Error, "Error: ")]
    public void An_entry_takes_one_console_line_and_the_log_file_keeps_its_stack_trace(LogType type, string prefix)
    {
        Write(type, "the sound bank is late");

        string console = _console.ToString();
        Assert.Equal(prefix + "the sound bank is late" + Environment.NewLine, console);
        string file = ReadLogFile();
        // The file is searched for a bare line feed after the text, while the console line above
        // ends in the platform's newline.
        Assert.Contains("the sound bank is late\n", file, StringComparison.Ordinal);
        // The running test method is on the call stack when the entry is logged, so its name in
        // the file shows that the trace was kept.
        Assert.Contains(nameof(An_entry_takes_one_console_line_and_the_log_file_keeps_its_stack_trace), file, StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_of_several_lines_shows_its_first_on_the_console_and_whole_in_the_file()
    {
        _stream.Log("LUA ERROR: main:7: boom\nstack traceback:\n\tmain:7: in main chunk");

        Assert.Equal("LUA ERROR: main:7: boom" + Environment.NewLine, _console.ToString());
        Assert.Contains("stack traceback:\n\tmain:7: in main chunk", ReadLogFile(), StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_switch_the_console_gets_the_stack_trace_too()
    {
        _stream.ConsoleStackTraces = true;
        Write(LogType.Warning, "the sound bank is late");

        string[] lines = _console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Warning: the sound bank is late", lines[0]);
        // The first line is the entry itself; the test's name has to turn up in a later one, which
        // can only be the trace.
        Assert.Contains(lines.Skip(1), l => l.Contains(nameof(With_the_switch_the_console_gets_the_stack_trace_too), StringComparison.Ordinal));
    }

    public void Dispose()
    {
        VORNLog.IsLogFile = false;
        _scope.Dispose();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
            // a log file still held open by the sink's writer; the temporary folder is left behind
        }
    }

    private void Write(LogType type, string text)
    {
        if (type == LogType.Warning)
        {
            _stream.LogWarning(text);
        }
        else
        {
            _stream.LogError(text);
        }
    }

    private string ReadLogFile()
    {
        // Single throws when there is no log file or more than one, so each read also checks that
        // exactly one was made.
        string path = Directory.GetFiles(Path.Combine(_data, "Logs")).Single();
        // The log's writer may still hold the file open, so the reader has to share it for writing
        // and deleting or the open can fail.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }
}
