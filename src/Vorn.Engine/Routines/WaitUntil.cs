/*
 * Turns a caller's delegate into a CustomWait by negating its result.
 */
namespace Vorn.Engine.Routines;

/// <summary>Waits until the condition holds. Thread: main.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        _condition = condition;
    }

    /// <summary>
    /// Runs the delegate on each read; no result is cached.
    /// </summary>
    public override bool KeepWaiting => !_condition();
}
