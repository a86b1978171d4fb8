namespace Vorn.UI.Html;

/// <summary>
/// The layout engine of one run: the one device it measures and draws with, the compilers it hands out, the
/// look of links and the log its compilers and devices write to.
/// </summary>
/// <remarks>Thread: main only. Lives in the run's widget kit (<see cref="Current"/>).</remarks>
public sealed class HtmlEngine
{
    private Action<HtmlLogLevel, string>? _log;

    /// <summary>The engine of the current run.</summary>
    public static HtmlEngine Current => UIKit.Current.Html;

    public HtmlDevice? Device { get; private set; }

    /// <summary>The colour a link takes under the pointer.</summary>
    public HtmlColor LinkHoverColor { get; set; } = new(255, 68, 68);

    /// <summary>What a pressed link's colour is multiplied by.</summary>
    public float LinkPressedFactor { get; set; } = 0.5f;

    /// <summary>The message a link click sends to the laid-out text's root.</summary>
    public string LinkFunctionName { get; set; } = "";

    /// <summary>The local time the clocks of HTML texts show.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>Makes <paramref name="device"/> the one device; one registered before is released first.</summary>
    public void RegisterDevice(HtmlDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, Device))
        {
            return;
        }

        ReleaseDevice();
        Device = device;
    }

    /// <summary>Releases the device and forgets it; nothing is laid out until another is registered.</summary>
    public void ReleaseDevice()
    {
        HtmlDevice? device = Device;
        Device = null;
        device?.OnRelease();
    }

    public HtmlCompiler CreateCompiler() => new(this);

    /// <summary>Where the engine's log lines go; the framework's log when none is set.</summary>
    public void SetLog(Action<HtmlLogLevel, string>? log) => _log = log;

    public void Log(HtmlLogLevel level, string message)
    {
        if (_log is { } log)
        {
            log(level, message);
            return;
        }

        switch (level)
        {
            case HtmlLogLevel.Error:
                Core.VORNLog.Error(nameof(HtmlEngine), "{0}", message);
                break;
            case HtmlLogLevel.Warning:
                Core.VORNLog.Warning(nameof(HtmlEngine), "{0}", message);
                break;
            default:
                Core.VORNLog.Info(nameof(HtmlEngine), "{0}", message);
                break;
        }
    }
}
