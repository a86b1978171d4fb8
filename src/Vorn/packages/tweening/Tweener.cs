using Vorn.Engine;

namespace Vorn.Packages.Tweening;

/// <summary>A tween of one value of a target: read at the start, then set from start to end as the tween runs.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class Tweener : Tween
{
    private readonly EngineObject? _target;
    private readonly Action<Tweener> _begin;
    private readonly Action<Tweener, float> _evaluate;

    internal Tweener(EngineObject? target, float duration, Action<Tweener> begin, Action<Tweener, float> evaluate)
        : base(duration)
    {
        _target = target;
        _begin = begin;
        _evaluate = evaluate;
    }

    /// <summary>What the tween moves, or none.</summary>
    public EngineObject? Target => _target;

    /// <summary>The value read when the tween started (a position, Euler angles, a scale, or a rotation's four parts).</summary>
    internal System.Numerics.Vector4 StartValue { get; set; }

    protected override void Begin() => _begin(this);

    protected override void Evaluate(float easedProgress) => _evaluate(this, easedProgress);

    protected override bool TargetAlive() => _target is null || !_target.IsDestroyed;
}
