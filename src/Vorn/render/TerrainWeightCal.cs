using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>Placed on terrain objects by content; it has no behaviour.</summary>
public sealed class TerrainWeightCal : Behaviour
{
}

/// <summary>A point light's weight and index, carried by content; nothing reads it.</summary>
public sealed record PointLightWeightAndIndex(float weight, int index);
