/*
 * Hands a caller's delegate result to CustomWait unchanged, so false ends the wait.
 */
namespace Vorn.Engine.Routines;

/// <summary>Waits while the condition holds. Thread: main.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition)
    {
        // Without this, null would fail only when KeepWaiting is read.
        ArgumentNullException.ThrowIfNull(condition);
        _condition = condition;
    }

    public override bool KeepWaiting => _condition();
}
