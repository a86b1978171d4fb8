using Vorn.Engine.Navigation;
using Vorn.Engine.Physics;

namespace Vorn.Engine;

/// <summary>The engine's physics and navigation, each made on first use.</summary>
public sealed partial class Engine
{
    private PhysicsWorld? _physics;
    private NavigationWorld? _navigation;
    private Physics2D.Physics2DWorld? _physics2D;
    private Profiling.Profiler? _profiler;

    /// <summary>Colliders, bodies, wheels and ray casts; stepped at each fixed step.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    /// <summary>2D colliders, bodies and circle queries in the X-Y plane; stepped at each fixed step after the 3D world.</summary>
    public Physics2D.Physics2DWorld Physics2D => _physics2D ??= new Physics2D.Physics2DWorld(this);

    /// <summary>Named timing samples; made on first use.</summary>
    public Profiling.Profiler Profiler => _profiler ??= new Profiling.Profiler(this);

    /// <summary>Navigation meshes and agents; agents move once per frame, after the fixed steps.</summary>
    public NavigationWorld Navigation => _navigation ??= new NavigationWorld(this);

    private void StepPhysics()
    {
        RunWorldStep(_physics, Time.FixedDeltaTime, static (w, dt) => w.RunFixedStep(dt), "Physics step");
        RunWorldStep(_physics2D, Time.FixedDeltaTime, static (w, dt) => w.RunFixedStep(dt), "2D physics step");
    }

    private void StepNavigation() => RunWorldStep(_navigation, Time.DeltaTime, static (w, dt) => w.Update(dt), "Navigation step");
}
