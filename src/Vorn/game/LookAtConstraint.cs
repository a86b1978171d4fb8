using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>After every frame update, turns the object to look at the average position of its sources.</summary>
/// <remarks>Thread: main only. Destroyed sources are left out; an object standing on the average does not turn.</remarks>
public sealed class LookAtConstraint : Behaviour
{
    public bool isActive = true;
    public Transform?[] sources = [];

    protected override void LateUpdate()
    {
        if (!isActive || sources is not { Length: > 0 })
        {
            return;
        }

        Vector3 sum = Vector3.Zero;
        int count = 0;
        foreach (Transform? source in sources)
        {
            if (source is not null && IsAlive(source))
            {
                sum += source.Position;
                count++;
            }
        }

        Vector3 toward = count > 0 ? (sum / count) - Transform.Position : Vector3.Zero;
        if (toward.LengthSquared() > 1e-12f && float.IsFinite(toward.X + toward.Y + toward.Z))
        {
            Transform.Rotation = QuaternionMath.LookRotation(toward, Vector3.UnitY);
        }
    }
}
