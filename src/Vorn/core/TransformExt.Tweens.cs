/*
 * Tweens a transform's position, rotation or scale towards plain-number targets. Each public
 * method first passes its receiver through Live, then builds a Tweener from two callbacks: one
 * stores the start in StartValue, the other writes the value for progress p to the transform. Move
 * and Rotate serve both the world and the local variants through a flag. Tween.Start launches the
 * result, and the jump is wrapped in a Sequence first.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Packages.Tweening;

namespace Vorn.Core;

public static partial class TransformExt
{
    /// <summary>The tween package's move of the world position to (x, y, z) over <paramref name="duration"/> seconds.</summary>
    public static Tweener DOMoveXYZ(this Transform transform, float x, float y, float z, float duration, bool snapping = false) =>
        Move(Live(transform), new Vector3(x, y, z), duration, snapping, local: false);

    public static Tweener DOLocalMoveXYZ(this Transform transform, float x, float y, float z, float duration, bool snapping = false) =>
        Move(Live(transform), new Vector3(x, y, z), duration, snapping, local: true);

    /// <summary>The tween package's world rotation to the Euler angles (x, y, z), the way the mode says.</summary>
    public static Tweener DORotateXYZ(this Transform transform, float x, float y, float z, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(Live(transform), new Vector3(x, y, z), duration, mode, local: false);

    public static Tweener DOLocalRotateXYZ(this Transform transform, float x, float y, float z, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(Live(transform), new Vector3(x, y, z), duration, mode, local: true);

    /// <summary>
    /// The tween package's local jump to (x, y, z): a straight move with <paramref name="numJumps"/> arcs of
    /// height <paramref name="jumpPower"/> over it, as a sequence.
    /// </summary>
    public static Sequence DOLocalJumpXYZ(this Transform transform, float x, float y, float z, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        Transform t = Live(transform);
        var end = new Vector3(x, y, z);
        // Zero or a negative count still gives one arc.
        int jumps = Math.Max(1, numJumps);
        var jump = new Tweener(t, duration,
            static w => w.StartValue = new Vector4(((Transform)w.Target!).LocalPosition, 0f),
            (w, p) =>
            {
                Vector3 start = Xyz(w.StartValue);
                // The phase runs from 0 to 1 within each jump, and 4 * phase * (1 - phase) peaks
                // at 1 halfway. With 2 jumps of power 3, p = 0.25 gives phase 0.5 and height 3; p
                // = 0.5 gives phase 0, back on the line.
                float phase = (p * jumps) % 1f;
                float arc = p >= 1f ? 0f : 4f * phase * (1f - phase) * jumpPower;
                t.LocalPosition = Snap(Vector3.Lerp(start, end, p) + new Vector3(0f, arc, 0f), snapping);
            });
        // Progress drives both the line and the phase, so linear easing keeps the arcs equally
        // long.
        jump.SetEase(Ease.Linear);
        var sequence = new Sequence();
        // Only the sequence is started; the jump runs as its part.
        sequence.Append(jump);
        return Tween.Start(sequence);
    }

    /// <summary>The tween package's local scale to (x, y, z).</summary>
    public static Tweener DOScaleXYZ(this Transform transform, float x, float y, float z, float duration)
    {
        Transform t = Live(transform);
        var end = new Vector3(x, y, z);
        return Tween.Start(new Tweener(t, duration,
            static w => w.StartValue = new Vector4(((Transform)w.Target!).LocalScale, 0f),
            (w, p) => t.LocalScale = Vector3.Lerp(Xyz(w.StartValue), end, p)));
    }

    /// <summary>
    /// The start is read in the callback, not when the tween is built, and from the same space that
    /// the update writes to.
    /// </summary>
    private static Tweener Move(Transform t, Vector3 end, float duration, bool snapping, bool local) =>
        Tween.Start(new Tweener(t, duration,
            local ? static w => w.StartValue = new Vector4(((Transform)w.Target!).LocalPosition, 0f) : static w => w.StartValue = new Vector4(((Transform)w.Target!).Position, 0f),
            (w, p) =>
            {
                Vector3 v = Snap(Vector3.Lerp(Xyz(w.StartValue), end, p), snapping);
                if (local)
                {
                    t.LocalPosition = v;
                }
                else
                {
                    t.Position = v;
                }
            }));

    /// <summary>
    /// StartValue has two layouts: Euler angles for FastBeyond360, quaternion components for the
    /// other modes. Both callbacks must agree on the mode, or the numbers would be misread.
    /// </summary>
    private static Tweener Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        Quaternion target = QuaternionMath.Euler(euler);
        return Tween.Start(new Tweener(t, duration,
            w =>
            {
                Quaternion q = local ? t.LocalRotation : t.Rotation;
                w.StartValue = mode == RotateMode.FastBeyond360
                    ? new Vector4(local ? t.LocalEulerAngles : t.EulerAngles, 0f)
                    : new Vector4(q.X, q.Y, q.Z, q.W);
            },
            (w, p) =>
            {
                Vector4 s = w.StartValue;
                var start = new Quaternion(s.X, s.Y, s.Z, s.W);
                // FastBeyond360 interpolates the angles themselves, so 0 to 720 degrees makes two
                // full turns; as a quaternion, 720 equals no turn, and the default Slerp would
                // stay put. The two add modes treat euler as an offset from the start: multiplied
                // on the left it turns about the outer axes, on the right about the transform's
                // own.
                Quaternion q = mode switch
                {
                    RotateMode.FastBeyond360 => QuaternionMath.Euler(Vector3.Lerp(Xyz(s), euler, p)),
                    RotateMode.WorldAxisAdd => QuaternionMath.Euler(euler * p) * start,
                    RotateMode.LocalAxisAdd => start * QuaternionMath.Euler(euler * p),
                    _ => QuaternionMath.Slerp(start, target, p),
                };
                if (local)
                {
                    t.LocalRotation = q;
                }
                else
                {
                    t.Rotation = q;
                }
            }));
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Rounds each axis to a whole number, with halves going to the even neighbour: 2.5 becomes 2,
    /// 3.5 becomes 4. In a jump the arc's height is already added, so it is rounded too.
    /// </summary>
    private static Vector3 Snap(Vector3 v, bool snapping) => snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
}
