using Vorn.Engine.Navigation;
using Vorn.Engine.Physics;

namespace Vorn.Engine;

/// <summary>The engine's physics and navigation, each made on first use.</summary>
public sealed partial class Engine
{
    private PhysicsWorld? _physics;
    private NavigationWorld? _navigation;

    /// <summary>Colliders, bodies, wheels and ray casts; stepped at each fixed step.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    /// <summary>Navigation meshes and agents; agents move once per frame, after the fixed steps.</summary>
    public NavigationWorld Navigation => _navigation ??= new NavigationWorld(this);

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
        if (_navigation is null)
        {
            return;
        }

        try
        {
            _navigation.Update(Time.DeltaTime);
        }
        catch (Exception e)
        {
            Log(LogKind.Exception, $"Navigation step failed: {e}");
        }
    }
}
