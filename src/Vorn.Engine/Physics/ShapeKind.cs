namespace Vorn.Engine.Physics;

/// <summary>The collider shapes, in the order the contact tests pair them (lower kind first).</summary>
internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}
