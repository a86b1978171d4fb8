using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>The off-mesh link an agent stands on: where it starts and ends; <see cref="Valid"/> is false when none.</summary>
public sealed record OffMeshLinkData(bool Valid, Vector3 StartPos, Vector3 EndPos, int Area)
{
    public static readonly OffMeshLinkData None = new(false, Vector3.Zero, Vector3.Zero, 0);
}
