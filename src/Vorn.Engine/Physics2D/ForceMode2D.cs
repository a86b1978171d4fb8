namespace Vorn.Engine.Physics2D;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> reads its vector.</summary>
public enum ForceMode2D
{
    /// <summary>Newtons over the next step.</summary>
    Force = 0,

    /// <summary>Newton-seconds at once.</summary>
    Impulse = 1,
}
