using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script;

/// <summary>The per-frame component that fires the scripts' update, late-update and fixed-update beats.</summary>
/// <remarks>Thread: main only. Lives on the script host's object; the host creates and destroys it.</remarks>
public sealed class ScriptLooper : Behaviour
{
    private LuaLooper? _looper;

    /// <summary>True while it fires the beats of a state.</summary>
    public bool IsRunning => _looper is { IsRunning: true };

    /// <summary>Starts firing the beats of <paramref name="state"/>; false (reported) when a beat table is missing.</summary>
    public bool StartLooper(LuaState state)
    {
        StopLooper();
        LuaLooper looper = new(state);
        if (!looper.Start())
        {
            looper.Dispose();
            return false;
        }

        _looper = looper;
        return true;
    }

    protected override void Update() => _looper?.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);

    protected override void LateUpdate() => _looper?.LateUpdate();

    protected override void FixedUpdate() => _looper?.FixedUpdate(Engine.Time.FixedDeltaTime);

    protected override void OnDestroy() => StopLooper();

    private void StopLooper()
    {
        _looper?.Dispose();
        _looper = null;
    }
}
