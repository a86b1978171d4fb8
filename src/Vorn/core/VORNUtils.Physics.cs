using Vorn.Engine.Physics;

namespace Vorn.Core;

public static partial class VORNUtils
{
    /// <summary>Switches the engine's stepping of physics at each fixed step on or off.</summary>
    public static void SetPhysicsAutoSimulation(bool active) => PhysicsWorld.Current.AutoSimulation = active;
}
