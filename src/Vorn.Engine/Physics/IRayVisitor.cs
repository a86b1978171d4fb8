namespace Vorn.Engine.Physics;

/// <summary>What a ray walk over a <see cref="BoundingVolumeTree"/> does with each item it reaches.</summary>
internal interface IRayVisitor
{
    /// <summary>The walk skips boxes farther than this; a closest-hit visitor shrinks it as it finds hits.</summary>
    float MaxDistance { get; }

    /// <summary>Tests one item; false stops the walk.</summary>
    bool Visit(int item);
}
