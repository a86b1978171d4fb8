using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>The shake detector: keeps the last acceleration reading and the time of the last shake.</summary>
/// <remarks>Thread: main only. The instance is the one created last in the current core context.</remarks>
public sealed class ShakeTest : Behaviour
{
    public static ShakeTest? Instance => Vorn.Core.CoreContext.Current.Startup.ShakeTest is { } t && IsAlive(t) ? t : null;

    public float lastX { get; private set; }

    public float lastY { get; private set; }

    public float lastShakeTime { get; private set; }

    /// <summary>Clears the last readings and the time of the last shake.</summary>
    public void Reset()
    {
        lastX = 0;
        lastY = 0;
        lastShakeTime = 0;
    }

    protected override void Awake() => Vorn.Core.CoreContext.Current.Startup.ShakeTest = this;
}
