namespace Vorn.Engine.Rendering;

/// <summary>Whether and how a light casts shadows (hard and soft look the same here).</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}
