using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// What a frame's tick of one animator reads and writes, kept in a small object of its own that the
/// animator's properties read and write through: the runner steps a pass in its middle, and an unwatched
/// loop's turn, from this object and the transform alone, without touching the animator component (which a
/// frame would otherwise read for the few animators at a pass end), its arrays or its target lookup.
/// </summary>
/// <remarks>Thread: main only. Made first in the animator's constructor, so it sits next to the ease array.</remarks>
internal sealed class TweenState
{
    public VornAnimator.EState State = VornAnimator.EState.STOP;

    public float Progress;

    public float Length = 0.5f;

    public float MaxDeltaTime = 0.1f;

    public VornAnimator.ELoopMode LoopMode = VornAnimator.ELoopMode.ONCE;

    public float LoopInterval;

    /// <summary>The animator's state listener: a pass end is stepped here only while it has none.</summary>
    public Action<VornAnimator, VornAnimator.EState, VornAnimator.EState>? OnStateChanged;

    /// <summary>The animator's ease list; its first entry is read on every tick, so in-place changes count.</summary>
    public EaseType[] Eases = [];

    /// <summary>Whether one ease drives every channel (ease mode, at least one ease per channel).</summary>
    public bool Uniform;

    /// <summary>
    /// The transform a movement writes its local position into, when nothing else is involved (its own
    /// object, local space, z included); none otherwise, and the animator's own code runs.
    /// </summary>
    public Transform? Direct;

    /// <summary>A vector kind's start and end values.</summary>
    public Vector3 From;

    public Vector3 To;
}
