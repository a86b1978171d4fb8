using Vorn.Core.Host;

namespace Vorn.Core;

/// <summary>One-shot waits, optionally named, that run a callback later on the scheduler's routines.</summary>
/// <remarks>Thread: main only. State lives in <see cref="CoreContext.Current"/>.</remarks>
public static class VORNCo
{
    public const string InvalidWaitForTime = "invalid arguments to method: VORNCo.WaitForTime";
    public const string InvalidWaitForFrame = "invalid arguments to method: VORNCo.WaitForFrame";
    public const string InvalidWaitForEndOfFrame = "invalid arguments to method: VORNCo.WaitForEndOfFrame";

    private static WaitTable W => CoreContext.Current.Waits;

    /// <summary>Runs the callback once the delay has passed in scaled game time (never before the next frame).</summary>
    public static void WaitForTime(float delay, Action? callback, string? name) => W.WaitForTime(delay, callback, name);

    public static void WaitForTime(float delay, IScriptFunction function, string? name) =>
        W.WaitForTime(delay, WaitTable.Wrap(function), name, function);

    /// <summary>Runs the callback in the n-th frame after the call; at once for 0 or less.</summary>
    public static void WaitForFrame(int frames, Action? callback, string? name) => W.WaitForFrame(frames, callback, name);

    public static void WaitForFrame(int frames, IScriptFunction function, string? name) =>
        W.WaitForFrame(frames, WaitTable.Wrap(function), name, function);

    public static void WaitForEndOfFrame(Action? callback, string? name) => W.WaitForEndOfFrame(callback, name);

    public static void WaitForEndOfFrame(IScriptFunction function, string? name) =>
        W.WaitForEndOfFrame(WaitTable.Wrap(function), name, function);

    public static void WaitForFixedUpdate(Action? callback, string? name) => W.WaitForFixedUpdate(callback, name);

    public static void StopWait(string? name) => W.StopWait(name);

    public static bool IsWaitCoroutine(string? name) => W.IsPending(name);

    /// <summary>Forgets every name without touching running routines.</summary>
    public static void Reset() => W.Reset();
}
