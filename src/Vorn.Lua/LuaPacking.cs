namespace Vorn.Lua;

/// <summary>The base script's packing functions that the state keeps references to once it has started.</summary>
public enum LuaPacking
{
    /// <summary>"Bounds.New"(center, size).</summary>
    PackBounds,

    /// <summary>"Bounds.Get"(bounds) gives center and size.</summary>
    UnpackBounds,

    /// <summary>"Ray.New"(origin, direction).</summary>
    PackRay,

    /// <summary>"Ray.Get"(ray) gives origin and direction.</summary>
    UnpackRay,

    /// <summary>"RaycastHit.New"(collider, distance, normal, point, rigidbody, transform).</summary>
    PackRaycastHit,

    /// <summary>"Touch.New"(fingerId, position, rawPosition, deltaPosition, deltaTime, tapCount, phase).</summary>
    PackTouch,
}
