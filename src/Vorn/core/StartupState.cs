using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>
/// The run's start-up values and the records of the framework's scene singletons, for one context; what
/// the framework's static members read and write instead of process-wide fields.
/// </summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class StartupState
{
    private bool _crashReportInited;

    public VORNCore? Core { get; set; }

    /// <summary>The script host recorded when its component woke.</summary>
    public Vorn.Script.LuaManager? ScriptHost { get; set; }

    /// <summary>The shake detector created last.</summary>
    public Vorn.Game.ShakeTest? ShakeTest { get; set; }

    /// <summary>Whether the native support chat view was sized; kept for the whole run, soft restarts included.</summary>
    public bool GmChatInited { get; set; }

    public string? GameLang { get; set; }

    public bool IsArabic { get; set; }

    public bool NeedRestart { get; set; }

    public bool ShowFps { get; set; }

    /// <summary>0 not yet known, 1 first start, -1 a later start.</summary>
    public int IsFirstStart { get; set; }

    public JsonObject SystemInfo { get; } = new();

    public bool InitSystemInfo { get; set; }

    /// <summary>Set by the crash-reporting service's readiness check on a worker thread, read on the main thread.</summary>
    public bool CrashReportInited
    {
        get => Volatile.Read(ref _crashReportInited);
        set => Volatile.Write(ref _crashReportInited, value);
    }

    /// <summary>The half-float render-texture probe: -1 not probed, 1 supported, 0 not.</summary>
    public int SupportARGBHalf { get; set; } = -1;

    public bool FilterButtonBD { get; set; }
}
