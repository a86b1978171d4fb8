using System.Text.Json.Nodes;

namespace Vorn.Core;

/// <summary>The application's and the core's process-wide start-up values for one context.</summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class StartupState
{
    public VORNCore? Core { get; set; }

    public string? GameLang { get; set; }

    public bool IsArabic { get; set; }

    public bool NeedRestart { get; set; }

    public bool ShowFps { get; set; }

    /// <summary>0 not yet known, 1 first start, -1 a later start.</summary>
    public int IsFirstStart { get; set; }

    public JsonObject SystemInfo { get; } = new();

    public bool InitSystemInfo { get; set; }

    public bool CrashReportInited { get; set; }
}
