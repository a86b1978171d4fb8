namespace Vorn.Resources;

/// <summary>
/// The target of a callback made for a script state: once the state is gone the callback must not run.
/// </summary>
public interface ILiveTarget
{
    bool IsAlive { get; }
}
