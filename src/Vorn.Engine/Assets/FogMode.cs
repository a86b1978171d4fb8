/*
 * Names three fog falloff curves; default(FogMode), 0, matches none.
 */
namespace Vorn.Engine.Assets;

/// <summary>Fog falloff.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}
