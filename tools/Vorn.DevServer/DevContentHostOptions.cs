namespace Vorn.DevServer;

/// <summary>How a <see cref="DevContentHost"/> behaves.</summary>
public sealed class DevContentHostOptions
{
    /// <summary>Folder served under /res/, normally out/cdn.</summary>
    public required string Root { get; init; }

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    public ContentFault Fault { get; init; }

    /// <summary>Body rate under <see cref="ContentFault.Slow"/>.</summary>
    public int BytesPerSecond { get; init; } = 16 * 1024;

    /// <summary>
    /// Waits between the chunks of a slow body; tests pass one that records and returns at once.
    /// The default is <see cref="Task.Delay(TimeSpan, CancellationToken)"/>.
    /// </summary>
    public Func<TimeSpan, CancellationToken, Task>? Pause { get; init; }

    /// <summary>Where to write one line per request; none by default.</summary>
    public TextWriter? Log { get; init; }
}
