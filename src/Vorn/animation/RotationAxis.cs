namespace Vorn.Animation;

/// <summary>The axis a <see cref="Rotation"/> spins about.</summary>
public enum RotationAxis
{
    All = 0,
    Y = 1,
    X = 2,
    Z = 3,
}
