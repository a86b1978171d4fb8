namespace Vorn.Core;

/// <summary>How far a start of the scripts came.</summary>
public enum ScriptStart
{
    /// <summary>The state was never ready for the scripts (its bindings or its looper failed): the start failed before they ran.</summary>
    NotStarted,

    /// <summary>The scripts run, but the file "main" or its global "main" did not run whole; that was logged, and the game goes on.</summary>
    MainFailed,

    /// <summary>The file "main" and its global "main" ran.</summary>
    Started,
}
