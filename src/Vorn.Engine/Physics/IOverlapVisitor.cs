namespace Vorn.Engine.Physics;

/// <summary>What a box walk over a <see cref="BoundingVolumeTree"/> does with each item it reaches.</summary>
internal interface IOverlapVisitor
{
    void Visit(int item);
}
