namespace Vorn.Engine.Routines;

/// <summary>Yield to resume a routine at the end of this frame, after rendering. Reusable. Thread: any.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the wait carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
