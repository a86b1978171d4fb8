/*
 * Turns elapsed time into a position on a path fixed at construction. The constructor puts the
 * current position before the waypoints and builds a table of running lengths; Advance then
 * converts time to a fraction, Apply writes position and rotation, PointAt finds the segment in
 * the table and Evaluate computes the point. In local mode the points and look-at targets are all
 * read as local coordinates. A later SetLookAt replaces the earlier kind, and a tween that has
 * become inactive stays so.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// A waypoint path tween: moves a transform from where it stands through the waypoints in
/// <see cref="Duration"/> seconds at even speed along the path (measured over <see cref="Resolution"/>
/// steps per segment), in world or local space, and optionally turns it towards a look-at point.
/// </summary>
/// <remarks>Advanced by its owner once per frame with the scaled frame time. Thread: main only.</remarks>
public sealed class PathTween
{
    private readonly Transform _transform;
    private readonly Vector3[] _points;
    /// <summary>
    /// Entry i is the path length from the start to point i, so it starts at 0 and never falls.
    /// Linear points at x = 0, 3 and 10 give 0, 3 and 10.
    /// </summary>
    private readonly float[] _lengths;
    private float _elapsed;
    private LookKind _look;
    private float _lookAhead;
    private Vector3 _lookPosition;
    private Transform? _lookTransform;
    private Vector3 _forward = VectorMath.Forward;
    private Vector3 _up = VectorMath.Up;

    internal PathTween(Transform transform, Vector3[] waypoints, float duration, PathType pathType, PathMode pathMode, int resolution, Color gizmoColor, bool local)
    {
        _transform = transform;
        Local = local;
        PathType = pathType;
        PathMode = pathMode;
        // The lower limit keeps SegmentLength from dividing by zero. Resolution and PathType must
        // be set before the length loop, which reads both.
        Resolution = Math.Clamp(resolution, 1, 100);
        GizmoColor = gizmoColor;
        // Negative, NaN and infinite durations become 0, which Advance treats as done on its first
        // step.
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        _points = new Vector3[waypoints.Length + 1];
        _points[0] = local ? transform.LocalPosition : transform.Position;
        Array.Copy(waypoints, 0, _points, 1, waypoints.Length);
        _lengths = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++)
        {
            _lengths[i] = _lengths[i - 1] + SegmentLength(i - 1);
        }
    }

    private enum LookKind
    {
        None,
        Ahead,
        Position,
        Transform,
    }

    public float Duration { get; }

    public bool Local { get; }

    public PathType PathType { get; }

    public PathMode PathMode { get; }

    public int Resolution { get; }

    /// <summary>The colour the path is drawn with in an editor; kept, not drawn here.</summary>
    public Color GizmoColor { get; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public float Elapsed => _elapsed;

    public void SetLookAt(float lookAhead, Vector3 forwardDirection, Vector3 up)
    {
        _look = LookKind.Ahead;
        // A fraction of the whole path, not a distance; the minimum keeps the target ahead of the
        // object until the end.
        _lookAhead = Math.Clamp(lookAhead, 0.0001f, 1f);
        SetAxes(forwardDirection, up);
    }

    public void SetLookAt(Vector3 lookAtPosition, Vector3 forwardDirection, Vector3 up)
    {
        _look = LookKind.Position;
        _lookPosition = lookAtPosition;
        SetAxes(forwardDirection, up);
    }

    public void SetLookAt(Transform lookAtTransform, Vector3 forwardDirection, Vector3 up)
    {
        _look = LookKind.Transform;
        _lookTransform = lookAtTransform;
        SetAxes(forwardDirection, up);
    }

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> the object jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        // Without complete, IsComplete stays false, which tells a stopped tween from a finished
        // one.
        if (complete)
        {
            Apply(1f);
            IsComplete = true;
        }

        IsActive = false;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; the tween ends at its last waypoint.</summary>
    internal void Advance(float dt)
    {
        // A destroyed transform ends the tween without marking it complete.
        if (!IsActive || !EngineObject.IsAlive(_transform))
        {
            IsActive = false;
            return;
        }

        _elapsed += Math.Max(dt, 0f);
        // With a duration of 2 s, 0.5 s elapsed gives 0.25. A zero duration jumps to the end and
        // avoids the division.
        float t = Duration <= 0f ? 1f : Math.Min(_elapsed / Duration, 1f);
        Apply(t);
        if (t >= 1f)
        {
            IsComplete = true;
            IsActive = false;
        }
    }

    /// <summary>The point a fraction <paramref name="t"/> of the path's length along it.</summary>
    public Vector3 PointAt(float t)
    {
        float total = _lengths[^1];
        // Without waypoints, or with all points in one place, there is no length to divide by, so
        // the last point is the answer.
        if (_points.Length == 1 || total <= 0f)
        {
            return _points[^1];
        }

        float distance = Math.Clamp(t, 0f, 1f) * total;
        int segment = 1;
        // With lengths 0, 3, 10 and t = 0.5, the distance is 5; segment 1 ends at 3, so segment 2
        // is taken and local is (5 - 3) / 7, about 0.29. Stopping at the last entry keeps the
        // index in range.
        while (segment < _lengths.Length - 1 && _lengths[segment] < distance)
        {
            segment++;
        }

        float start = _lengths[segment - 1];
        float span = _lengths[segment] - start;
        // This is the curve parameter of the segment: time is shared among segments by length,
        // while the pace inside a curved one follows the curve. A segment without length gives its
        // end point.
        float local = span > 0f ? (distance - start) / span : 1f;
        return Evaluate(segment - 1, local);
    }

    private void SetAxes(Vector3 forward, Vector3 up)
    {
        // An axis that normalises to zero is replaced by the default, so the rotations in Apply
        // always have a direction.
        _forward = VectorMath.NormalizeSafe(forward) is { } f && f != Vector3.Zero ? f : VectorMath.Forward;
        _up = VectorMath.NormalizeSafe(up) is { } u && u != Vector3.Zero ? u : VectorMath.Up;
    }

    private void Apply(float t)
    {
        Vector3 p = PointAt(t);
        if (Local)
        {
            _transform.LocalPosition = p;
        }
        else
        {
            _transform.Position = p;
        }

        // Near the end the look-ahead point is held at the last waypoint. A look-at transform that
        // is no longer alive gives null, so the object keeps moving without turning.
        Vector3? look = _look switch
        {
            LookKind.Ahead => PointAt(Math.Min(t + _lookAhead, 1f)),
            LookKind.Position => _lookPosition,
            LookKind.Transform when EngineObject.IsAlive(_lookTransform) => Local ? _lookTransform.LocalPosition : _lookTransform.Position,
            _ => null,
        };

        if (look is not { } target || PathMode == PathMode.Ignore)
        {
            return;
        }

        Vector3 direction = target - p;
        // Dropping one component keeps the object from tilting towards targets at another height,
        // or from turning into depth in the side view.
        if (PathMode == PathMode.TopDown2D)
        {
            direction.Y = 0f;
        }
        else if (PathMode == PathMode.Sidescroller2D)
        {
            direction.Z = 0f;
        }

        // When the target coincides with the object, as at the end of a look-ahead path, there is
        // no direction, and the previous rotation stays.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        // The inverse first cancels the orientation of the object's own _forward axis, so that
        // this axis, and not the default one, ends up pointing along direction.
        Quaternion rotation = QuaternionMath.LookRotation(direction, _up) * Quaternion.Inverse(QuaternionMath.LookRotation(_forward, _up));
        if (Local)
        {
            _transform.LocalRotation = rotation;
        }
        else
        {
            _transform.Rotation = rotation;
        }
    }

    /// <summary>
    /// Adds up straight chords, so a curve is measured more closely with a higher Resolution, while
    /// a linear segment needs only one step.
    /// </summary>
    private float SegmentLength(int segment)
    {
        float length = 0f;
        Vector3 previous = _points[segment];
        for (int step = 1; step <= Resolution; step++)
        {
            Vector3 next = Evaluate(segment, step / (float)Resolution);
            length += Vector3.Distance(previous, next);
            previous = next;
        }

        return length;
    }

    private Vector3 Evaluate(int segment, float t)
    {
        Vector3 a = _points[segment];
        Vector3 b = _points[segment + 1];
        if (PathType == PathType.Linear)
        {
            return Vector3.Lerp(a, b, t);
        }

        // The first and last segments lack a neighbour, so their own end point stands in for it.
        Vector3 before = segment > 0 ? _points[segment - 1] : a;
        Vector3 after = segment + 2 < _points.Length ? _points[segment + 2] : b;
        float t2 = t * t;
        float t3 = t2 * t;
        // A Catmull-Rom curve, used for every path type except Linear: t = 0 gives a and t = 1
        // gives b, so the path passes through each waypoint.
        return 0.5f * ((2f * a) + ((b - before) * t) + (((2f * before) - (5f * a) + (4f * b) - after) * t2) + (((3f * a) - before - (3f * b) + after) * t3));
    }
}
