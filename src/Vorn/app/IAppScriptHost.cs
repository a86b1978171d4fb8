using Vorn.Core;

namespace Vorn.App;

/// <summary>What the application start-up asks of the script host.</summary>
/// <remarks>Thread: main only.</remarks>
public interface IAppScriptHost
{
    /// <summary>Drops the script looper and the script state; no script function runs.</summary>
    void Reset();

    /// <summary>Logs the native script runtime's status.</summary>
    void Run();

    /// <summary>
    /// Builds a fresh script state, runs the script file "main" and calls its global "main", and says how far
    /// it came.
    /// </summary>
    ScriptStart StartInit();
}
