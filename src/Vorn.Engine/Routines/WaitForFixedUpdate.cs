namespace Vorn.Engine.Routines;

/// <summary>Yield to resume a routine after the next fixed step's callbacks. Reusable. Thread: any.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>A shared instance; the wait carries no state.</summary>
    public static readonly WaitForFixedUpdate Instance = new();
}
