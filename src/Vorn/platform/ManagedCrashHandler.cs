using System.Globalization;
using System.Text;

namespace Vorn.Platform;

/// <summary>
/// The desktop crash handler. Native faults cannot be caught from here; what it catches is an exception that
/// no code handled (when <see cref="CatchUnhandledExceptions"/>), and a requested crash. Either way it writes
/// a dump file (a text record of the failure and its stack) into the folder and calls back with its path,
/// on the failing thread.
/// </summary>
/// <remarks>
/// Thread: <see cref="Install"/> main only; the rest any. The process-wide hook for unhandled exceptions is
/// taken only while this handler is installed with <see cref="CatchUnhandledExceptions"/>, and given back by
/// <see cref="Dispose"/>.
/// </remarks>
public sealed class ManagedCrashHandler : ICrashHandler, IDisposable
{
    /// <summary>The extension of the dump files.</summary>
    public const string DumpExtension = ".dmp";

    private readonly Lock _lock = new();
    private Action<bool, string>? _onDump;
    private bool _hooked;

    public string? Folder { get; private set; }

    public int InstallCount { get; private set; }

    /// <summary>Whether an exception that nothing handled writes a dump (the client's run); off in tests.</summary>
    public bool CatchUnhandledExceptions { get; init; }

    /// <summary>Whether a requested crash ends the process after its dump, as a native fault does.</summary>
    public bool EndProcessOnCrash { get; init; }

    public void Install(string folder, Action<bool, string> onDump)
    {
        ArgumentNullException.ThrowIfNull(onDump);
        lock (_lock)
        {
            Folder = folder;
            _onDump = onDump;
            InstallCount++;
            if (CatchUnhandledExceptions && !_hooked)
            {
                _hooked = true;
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            }
        }
    }

    public void Crash()
    {
        WriteDump("requested crash\n" + Environment.StackTrace);
        if (EndProcessOnCrash)
        {
            Environment.FailFast("requested crash");
        }
    }

    /// <summary>Writes a dump file with the given text into the folder and calls back with its path.</summary>
    /// <returns>The dump's path; none when the handler is not installed or the dump could not be written.</returns>
    public string? WriteDump(string text)
    {
        string? folder;
        Action<bool, string>? onDump;
        lock (_lock)
        {
            folder = Folder;
            onDump = _onDump;
        }

        if (folder is null || onDump is null)
        {
            return null;
        }

        string path = Path.Combine(folder, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-"
            + Guid.NewGuid().ToString("N")[..12] + DumpExtension);
        bool written;
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, text, Encoding.UTF8);
            written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            written = false;
        }

        onDump(written, path);
        return written ? path : null;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_hooked)
            {
                _hooked = false;
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            }
        }
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        try
        {
            WriteDump("unhandled exception on thread " + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)
                + "\n" + e.ExceptionObject);
        }
        catch (Exception)
        {
            // the process is already failing; a second failure here would hide the first
        }
    }
}
