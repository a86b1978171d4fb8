namespace Vorn.Platform;

/// <summary>
/// The native side as one flow sees it: the current Android activity, the notification plugin, the crash
/// handler, and the bridge singletons recorded when their components are created.
/// </summary>
/// <remarks>
/// The platform's static members act on <see cref="Current"/>: the context entered on this async flow. There
/// is no process-wide one: the client enters one for its run and each test its own. Thread: main only, except
/// reading <see cref="Activity"/>.
/// </remarks>
public sealed class PlatformContext
{
    private static readonly AsyncLocal<PlatformContext?> s_current = new();

    private KeyboardWrapper? _keyboard;
    private EngineClipBoard? _clipBoard;

    /// <summary>The context entered on this flow.</summary>
    /// <exception cref="InvalidOperationException">None is entered: there is no process-wide one to fall back to.</exception>
    public static PlatformContext Current => s_current.Value ?? throw new InvalidOperationException(
        "No platform context is entered on this flow: the client enters one for its run, and a test enters its own with Enter().");

    /// <summary>The activity the player class hands out; none on a machine without one.</summary>
    public INativeObject? Activity { get; set; }

    /// <summary>The notification plugin's manager class.</summary>
    public INativeObject? NotificationManager { get; set; }

    /// <summary>The native crash handler; the managed stand-in unless replaced.</summary>
    public ICrashHandler CrashHandler { get; set; } = new ManagedCrashHandler();

    /// <summary>The crash-reporting service client; none on a machine without one.</summary>
    public ICrashReportClient? CrashReportClient { get; set; }

    /// <summary>The clipboard plugin's class; none on a machine without one.</summary>
    public INativeObject? ClipboardPlugin { get; set; }

    /// <summary>Folders outside the data folder that a picked image may be read from (the picker's own).</summary>
    public IList<string> ImageSources { get; } = new List<string>();

    /// <summary>The user's pictures folder, where images copied out of the data folder go; none refuses the copy.</summary>
    public string? UserPicturesFolder { get; set; }

    /// <summary>The native keyboard's edit state, made on first use.</summary>
    internal KeyboardWrapper Keyboard => _keyboard ??= new KeyboardWrapper();

    /// <summary>The clipboard wrapper, made on first use.</summary>
    internal EngineClipBoard ClipBoard => _clipBoard ??= new EngineClipBoard();

    internal VORNSDK? Sdk { get; set; }

    internal VORNNotification? Notification { get; set; }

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
