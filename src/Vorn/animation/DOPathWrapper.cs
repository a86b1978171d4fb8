/*
 * Holds one path tween for its object and drives it by hand. Both path methods go through Start,
 * which stores the new tween; Update then advances the stored tween by the frame's delta time, and
 * the look-at calls forward to it. Before the first path is started these calls do nothing.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>Runs a waypoint path tween on its own transform for the scripts and kills it, where it stands, with the object.</summary>
/// <remarks>Thread: main only, in the update step.</remarks>
public sealed class DOPathWrapper : Behaviour
{
    /// <summary>The tween last started.</summary>
    public PathTween? TweenerCore { get; private set; }

    public PathTween DOPath(Vector3[] waypoints, float duration, PathType pathType, PathMode pathMode, int resolution, Color gizmoColor) =>
        Start(waypoints, duration, pathType, pathMode, resolution, gizmoColor, local: false);

    public PathTween DOLocalPath(Vector3[] waypoints, float duration, PathType pathType, PathMode pathMode, int resolution, Color gizmoColor) =>
        Start(waypoints, duration, pathType, pathMode, resolution, gizmoColor, local: true);

    public void SetLookAt(float lookAhead, Vector3 forwardDirection, Vector3 up) => TweenerCore?.SetLookAt(lookAhead, forwardDirection, up);

    public void SetLookAt(Vector3 lookAtPosition, Vector3 forwardDirection, Vector3 up) => TweenerCore?.SetLookAt(lookAtPosition, forwardDirection, up);

    public void SetLookAt(Transform lookAtTransform, Vector3 forwardDirection, Vector3 up) => TweenerCore?.SetLookAt(lookAtTransform, forwardDirection, up);

    /// <summary>
    /// The tween moves only through this call, so it stands still while the component gets no
    /// updates.
    /// </summary>
    protected override void Update() => TweenerCore?.Advance(Engine.Time.DeltaTime);

    /// <summary>
    /// Killing without completing leaves the transform where it is instead of jumping to the path's
    /// end.
    /// </summary>
    protected override void OnDestroy() => TweenerCore?.Kill(complete: false);

    private PathTween Start(Vector3[] waypoints, float duration, PathType pathType, PathMode pathMode, int resolution, Color gizmoColor, bool local)
    {
        // Checked before the assignment, so null waypoints leave the current tween in place.
        ArgumentNullException.ThrowIfNull(waypoints);
        // From here on, Update, SetLookAt and OnDestroy act on the new tween only.
        TweenerCore = new PathTween(Transform, waypoints, duration, pathType, pathMode, resolution, gizmoColor, local);
        return TweenerCore;
    }
}
