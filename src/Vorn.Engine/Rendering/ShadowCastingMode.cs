namespace Vorn.Engine.Rendering;

/// <summary>Whether a renderer casts shadows, and whether it is drawn at all.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,

    /// <summary>Casts shadows but is not drawn by cameras.</summary>
    ShadowsOnly = 3,
}
