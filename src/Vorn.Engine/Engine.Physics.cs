using Vorn.Engine.Physics;

namespace Vorn.Engine;

/// <summary>The engine's physics and navigation, each made on first use.</summary>
public sealed partial class Engine
{
    private PhysicsWorld? _physics;

    /// <summary>Colliders, bodies, wheels and ray casts; stepped at each fixed step.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    private void StepPhysics()
    {
        if (_physics is null)
        {
            return;
        }

        try
        {
            _physics.RunFixedStep(Time.FixedDeltaTime);
        }
        catch (Exception e)
        {
            Log(LogKind.Exception, $"Physics step failed: {e}");
        }
    }

    private void StepNavigation()
    {
    }
}
