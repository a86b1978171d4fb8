using Vorn.Engine.Scene;
using Vorn.Script;

namespace Vorn.Game;

/// <summary>
/// The shake detector: once a frame it compares the device's acceleration with the previous frame's, and a
/// drop along x or y of more than <see cref="DistanceLimit"/>, more than <see cref="TimeInterval"/> seconds
/// after the last report, calls the scripts' global "__G__SHAKE_TEST__".
/// </summary>
/// <remarks>
/// Only a drop counts (the previous value minus the new one), as the scripts' test hook expects. Thread:
/// main only. The instance is the one created last in the current core context.
/// </remarks>
public sealed class ShakeTest : Behaviour
{
    public const string HookName = "__G__SHAKE_TEST__";

    private float _lastX;
    private float _lastY;
    private float _lastTime;

    public float DistanceLimit = 2f;
    public float TimeInterval = 1f;

    public static ShakeTest? Instance => Vorn.Core.CoreContext.Current.Startup.ShakeTest is { } t && IsAlive(t) ? t : null;

    public float lastX => _lastX;

    public float lastY => _lastY;

    public float lastShakeTime => _lastTime;

    /// <summary>Clears the last readings and the time of the last shake.</summary>
    public void Reset()
    {
        _lastX = 0;
        _lastY = 0;
        _lastTime = 0;
    }

    protected override void Awake() => Vorn.Core.CoreContext.Current.Startup.ShakeTest = this;

    protected override void Update()
    {
        System.Numerics.Vector3 acceleration = Engine.Input.Acceleration;
        float dx = _lastX - acceleration.X, dy = _lastY - acceleration.Y;
        _lastX = acceleration.X;
        _lastY = acceleration.Y;
        if (!(dx > DistanceLimit) && !(dy > DistanceLimit))
        {
            return;
        }

        float now = Engine.Time.Time;
        if (now - _lastTime > TimeInterval)
        {
            _lastTime = now;
            if (LuaManager.Instance is { } host && host.GetLuaState() is not null)
            {
                host.CallFunction(HookName);
            }
        }
    }
}
