namespace Vorn.Animation;

/// <summary>A commander item of a trigger group; <see cref="name"/> is its wait name once the type is initialised.</summary>
public sealed class VornAnimTrigger_VornAnim
{
    public VornAnimatorTotalCommander? vornTotalCommander;

    public float delay;

    public string name = string.Empty;
}
