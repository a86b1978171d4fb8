namespace Vorn.Lua;

/// <summary>
/// Fires the scripts' frame beats: "UpdateBeat" each frame with the frame time and the unscaled frame
/// time, "LateUpdateBeat" in the late step, "FixedUpdateBeat" each physics step with its step time. After
/// each update beat the state gives back the references scripts have let go. Driven by the framework.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class LuaLooper : IDisposable
{
    private readonly LuaState _state;
    private LuaTable? _update;
    private LuaTable? _late;
    private LuaTable? _fixed;
    private LuaFunction? _updateFire;
    private LuaFunction? _lateFire;
    private LuaFunction? _fixedFire;

    public LuaLooper(LuaState state) => _state = state;

    public bool IsRunning { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Fetches the three beat tables; a missing one is reported and the looper does not start.</summary>
    public bool Start()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_state.IsDisposed)
        {
            return false;
        }

        Release();
        if (!Fetch("UpdateBeat", out _update, out _updateFire) ||
            !Fetch("LateUpdateBeat", out _late, out _lateFire) ||
            !Fetch("FixedUpdateBeat", out _fixed, out _fixedFire))
        {
            Release();
            return false;
        }

        IsRunning = true;
        return true;
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsRunning || _state.IsDisposed)
        {
            return;
        }

        _updateFire!.Call(_update, deltaTime, unscaledDeltaTime);
        _state.Collect();
    }

    public void LateUpdate()
    {
        if (IsRunning && !_state.IsDisposed)
        {
            _lateFire!.Call(_late);
        }
    }

    public void FixedUpdate(float fixedDeltaTime)
    {
        if (IsRunning && !_state.IsDisposed)
        {
            _fixedFire!.Call(_fixed, fixedDeltaTime);
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Release();
    }

    private bool Fetch(string name, out LuaTable? table, out LuaFunction? fire)
    {
        table = _state.GetTable(name);
        fire = null;
        if (table is null)
        {
            _state.Report("Lua table " + name + " not exists", _state.GetCrashStackTrace());
            return false;
        }

        fire = table.Get("Fire") as LuaFunction;
        if (fire is null)
        {
            _state.Report("Lua table " + name + " not exists", _state.GetCrashStackTrace());
            return false;
        }

        return true;
    }

    private void Release()
    {
        IsRunning = false;
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _updateFire?.Dispose();
        _lateFire?.Dispose();
        _fixedFire?.Dispose();
        _update = _late = _fixed = null;
        _updateFire = _lateFire = _fixedFire = null;
    }
}
