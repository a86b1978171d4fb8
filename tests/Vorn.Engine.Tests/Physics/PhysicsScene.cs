/*
 * Owns a test engine for the length of one test and gives short ways to fill its world and advance
 * it. The placing helpers are static and take no engine, so a scene must be constructed before
 * they are called, and disposing it ends the engine.
 */
using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Physics;

/// <summary>A test engine with helpers that place colliders and bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public TestEngine Test { get; } = new();

    public Engine Engine => Test.Engine;

    public PhysicsWorld World => Engine.Physics;

    public static T Add<T>(string name, Vector3 position, Action<T>? setup = null) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        T collider = go.AddComponent<T>();
        // Runs after the collider is attached and its object positioned, so setup can change a
        // live component.
        setup?.Invoke(collider);
        return collider;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size)
    {
        return Add<BoxCollider>(name, position, b => b.Size = size);
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius) =>
        Add<SphereCollider>(name, position, s => s.Radius = radius);

    public static RigidBody Body(Collider collider, float mass = 1f)
    {
        // Goes on the collider's own object, which turns a static collider into a moving one.
        RigidBody body = collider.GameObject.AddComponent<RigidBody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>Steps the world by hand, <paramref name="steps"/> times 0.02 s.</summary>
    public void Steps(int steps, float step = 0.02f)
    {
        for (int i = 0; i < steps; i++)
        {
            // Calls the world directly instead of running a frame, so each pass is exactly one
            // step of the given length.
            World.Simulate(step);
        }
    }

    public void Dispose() => Test.Dispose();
}
