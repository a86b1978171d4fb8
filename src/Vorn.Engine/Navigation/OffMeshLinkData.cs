using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>The off-mesh link an agent stands on: where it starts and ends; <see cref="Valid"/> is false when none.</summary>
public readonly record struct OffMeshLinkData(bool Valid, Vector3 StartPos, Vector3 EndPos, int Area);
