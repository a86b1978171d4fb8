using System.Globalization;
using System.Text;
using Vorn.Engine.Files;

namespace Vorn.Core;

/// <summary>The daily log file under the log folder, with its purge and size cap.</summary>
/// <remarks>Thread: any; every entry is written under the writer's lock.</remarks>
internal sealed class LogFile
{
    public const long MaxFileLength = 31457280;
    private const long PurgeAge = 172799;

    private readonly Func<string> _folder;
    private readonly TimeProvider _clock;
    private readonly DateTime _startTime1970;
    private readonly object _writerLock = new();
    private static readonly UTF8Encoding s_utf8 = new(false);
    private FileStream? _stream;
    private StreamWriter? _fileWriter;
    private FileInfo? _logFileInfo;
    private string _logFullPath = "";

    public LogFile(Func<string> folder, TimeProvider clock)
    {
        _folder = folder;
        _clock = clock;
        _startTime1970 = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, clock.LocalTimeZone);
    }

    public string LogFullPath => _logFullPath;

    /// <summary>The size cap; only tests lower it.</summary>
    internal long Cap { get; set; } = MaxFileLength;

    public bool IsOpen => _fileWriter != null;

    /// <summary>Seconds from the local reading of 1970-01-01 00:00 UTC to today's local midnight.</summary>
    public long TodayNumber()
    {
        DateTime local = TimeZoneInfo.ConvertTime(_clock.GetUtcNow(), _clock.LocalTimeZone).DateTime;
        return (long)(local.Date - _startTime1970).TotalSeconds;
    }

    /// <summary>Writes one entry; opening failures reach the caller, write failures stay here.</summary>
    public void Write(string text, bool append)
    {
        lock (_writerLock)
        {
            if (_fileWriter == null)
            {
                Open(append);
            }

            try
            {
                _fileWriter!.Write("[" + LocalTime() + "] -- " + text);
                _fileWriter.Flush();
            }
            catch (Exception)
            {
                try
                {
                    _logFileInfo!.Refresh();
                    if (_logFileInfo.Exists && _logFileInfo.Length > Cap)
                    {
                        Reset();
                    }
                }
                catch (Exception)
                {
                    // the entry is dropped; the writer stays
                }

                return;
            }

            // writes rarely fail at the cap on desktop and phone file systems, so the cap is checked here too
            if (_stream!.Length > Cap)
            {
                Reset();
            }
        }
    }

    /// <summary>Removes files two or more days old, names that carry no day, and oversized files.</summary>
    public void ClearOldLogs(string folder)
    {
        long today = TodayNumber();
        foreach (string file in Directory.GetFiles(folder))
        {
            try
            {
                long day = GetLogFileTimestamp(file);
                if (today - day > PurgeAge || new FileInfo(file).Length > MaxFileLength)
                {
                    File.Delete(file);
                }
            }
            catch (IOException)
            {
                // a locked or vanished file must not keep the log closed
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The day number a log file's name carries, or 0.</summary>
    public static long GetLogFileTimestamp(string fullPath)
    {
        string[] parts = Path.GetFileName(fullPath).Split('.', '_');
        if (parts.Length != 3)
        {
            return 0;
        }

        return long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long day) ? day : 0;
    }

    private void Open(bool append)
    {
        long day = TodayNumber();
        string folder = _folder();
        _logFullPath = folder + string.Format(CultureInfo.InvariantCulture, "game_{0}.log", day);
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // the folder sits in the data folder: a link on the way that leads out of it is refused, as for every
        // other path under the data folder
        string? root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder));
        if (root is null || Resources.SafePath.ResolveFull(root, folder) is null || Resources.SafePath.ResolveFull(root, _logFullPath) is null)
        {
            throw new IOException("the log folder leads out of the data folder: " + folder);
        }

        ClearOldLogs(folder);

        // opening a FIFO for writing would wait for a reader: the log stays closed instead
        if (RegularFile.IsOtherKind(_logFullPath))
        {
            throw new IOException("the log file is not a regular file: " + _logFullPath);
        }

        var stream = new FileStream(
            _logFullPath,
            append ? FileMode.Append : FileMode.CreateNew,
            FileAccess.Write,
            FileShare.ReadWrite | FileShare.Delete);
        _stream = stream;
        _fileWriter = new StreamWriter(stream, s_utf8);
        _logFileInfo = new FileInfo(_logFullPath);
    }

    private void Reset()
    {
        try
        {
            _fileWriter?.Dispose();
        }
        catch (Exception)
        {
        }

        try
        {
            File.Delete(_logFullPath);
        }
        catch (Exception)
        {
        }

        _fileWriter = null;
        _stream = null;
        _logFileInfo = null;
    }

    private string LocalTime() =>
        TimeZoneInfo.ConvertTime(_clock.GetUtcNow(), _clock.LocalTimeZone).ToString("HH:mm:ss.ffff", CultureInfo.InvariantCulture);
}
