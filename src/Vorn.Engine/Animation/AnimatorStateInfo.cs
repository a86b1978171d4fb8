namespace Vorn.Engine.Animation;

/// <summary>Where one layer of an animator stands: its state and how far through it (1 is one pass, loops count on).</summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash || Animator.StringToHash(name) == FullPathHash;
}
