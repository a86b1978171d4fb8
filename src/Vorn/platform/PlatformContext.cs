namespace Vorn.Platform;

/// <summary>
/// The native side as one flow sees it: the current Android activity, the notification plugin, the crash
/// handler, and the bridge singletons recorded when their components are created.
/// </summary>
/// <remarks>
/// The platform's static members act on <see cref="Current"/>: the context entered on this async flow, else
/// the process context. Tests make their own and <see cref="Enter"/> it. Thread: main only, except reading
/// <see cref="Activity"/>.
/// </remarks>
public sealed class PlatformContext
{
    private static readonly AsyncLocal<PlatformContext?> s_current = new();
    private static PlatformContext? s_process;

    /// <summary>The context of this flow, else the process context.</summary>
    public static PlatformContext Current => s_current.Value ?? Process;

    /// <summary>The process context; empty (no activity) until the application fills it.</summary>
    public static PlatformContext Process
    {
        get
        {
            PlatformContext? ctx = Volatile.Read(ref s_process);
            if (ctx != null)
            {
                return ctx;
            }

            Interlocked.CompareExchange(ref s_process, new PlatformContext(), null);
            return s_process!;
        }
    }

    /// <summary>The activity the player class hands out; none on a machine without one.</summary>
    public INativeObject? Activity { get; set; }

    /// <summary>The notification plugin's manager class.</summary>
    public INativeObject? NotificationManager { get; set; }

    /// <summary>The native crash handler; the managed stand-in unless replaced.</summary>
    public ICrashHandler CrashHandler { get; set; } = new ManagedCrashHandler();

    /// <summary>The crash-reporting service client; none on a machine without one.</summary>
    public ICrashReportClient? CrashReportClient { get; set; }

    internal VORNSDK? Sdk { get; set; }

    internal VORNNotification? Notification { get; set; }

    /// <summary>Installs the process context; call once at start-up.</summary>
    public static void SetProcess(PlatformContext context) => Volatile.Write(ref s_process, context);

    /// <summary>Makes this context current on this flow until the scope is disposed.</summary>
    public Scope Enter()
    {
        PlatformContext? previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    /// <summary>Restores the previous context of the flow.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly PlatformContext? _previous;

        internal Scope(PlatformContext? previous) => _previous = previous;

        public void Dispose() => s_current.Value = _previous;
    }
}
