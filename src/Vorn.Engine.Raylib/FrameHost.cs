using Vorn.Engine.Audio;
using Vorn.Engine.Device;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Runs the engine's frames: delivers platform input, asks the target for one frame, and stops after the
/// frame limit, on quit or on cancellation. The window and headless hosts differ only in what a frame
/// touches around the target. Main thread only.
/// </summary>
public abstract class FrameHost : IDisposable
{
    private bool _running;
    private RenderWorld? _world;

    protected FrameHost(HostOptions options, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "window size must be positive");
        if (options.FrameLimit is <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "frame limit must be positive");
        Options = options;
        Log = log;
    }

    public HostOptions Options { get; }

    /// <summary>The cameras and renderers drawn each frame; none draws nothing.</summary>
    public RenderWorld? World
    {
        get => _world;
        set
        {
            _world = value;
            OnWorldChanged(value);
        }
    }

    /// <summary>Frames completed so far.</summary>
    public int FrameCount { get; private set; }

    public bool IsDisposed { get; private set; }

    protected TextWriter Log { get; }

    /// <summary>True while the frame that <see cref="Options"/> asks to capture is running.</summary>
    protected bool IsCaptureFrame =>
        Options.ScreenshotPath is not null && Options.FrameLimit is int limit && FrameCount == limit - 1;

    /// <summary>The clipboard the host offers: the window system's for a window, one kept in the process otherwise.</summary>
    public virtual IClipboard Clipboard { get; } = new InProcessClipboard();

    /// <summary>Reads back the host's frames; none when nothing is drawn.</summary>
    public virtual IScreenCapture? FrameCapture => null;

    /// <summary>Shows something on the screen before the game is built, where the host has a screen; nothing by default.</summary>
    public virtual void ShowLaunchScreen()
    {
    }

    /// <summary>Draws the frame; the engine calls it from its render phase.</summary>
    public abstract void Render();

    /// <summary>Plays the frame's mix of <paramref name="audio"/>; the engine calls it from its audio phase, silent by default.</summary>
    public virtual void PlayAudio(AudioSystem audio)
    {
    }

    /// <summary>Runs frames until the limit, a quit request, the window closing or <paramref name="cancel"/>.</summary>
    /// <returns>0 on success, 1 when a requested screenshot could not be written.</returns>
    public int Run(IFrameTarget target, IPlatformFeed feed, IFrameClock clock, CancellationToken cancel = default)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(feed);
        ArgumentNullException.ThrowIfNull(clock);
        if (_running)
            throw new InvalidOperationException("the host is already running");
        _running = true;
        try
        {
            Open(feed);
            while (!cancel.IsCancellationRequested && !target.QuitRequested
                   && (Options.FrameLimit is not int limit || FrameCount < limit))
            {
                if (!BeginFrame(feed))
                    break;
                target.RunFrame(clock.NextDelta());
                EndFrame();
                FrameCount++;
            }
            return Finish();
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>Lets a host point a new world at its device.</summary>
    protected virtual void OnWorldChanged(RenderWorld? world)
    {
    }

    /// <summary>Prepares the screen and reports its first size.</summary>
    protected abstract void Open(IPlatformFeed feed);

    /// <summary>Delivers input for the coming frame; false when the host must stop (window closed).</summary>
    protected abstract bool BeginFrame(IPlatformFeed feed);

    protected abstract void EndFrame();

    /// <summary>Exit code once the loop has stopped.</summary>
    protected virtual int Finish() => 0;

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
