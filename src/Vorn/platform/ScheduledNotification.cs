namespace Vorn.Platform;

/// <summary>A local notification the desktop plugin holds: when it is due (engine real time) and how often it repeats.</summary>
/// <param name="Interval">Seconds between repeats; 0 for a one-shot notification.</param>
public sealed record ScheduledNotification(int Id, string Title, string Message, string SubText, double DueAt, double Interval,
    string FrontendParams);
