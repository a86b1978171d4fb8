using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Packages.IK;

/// <summary>
/// Turns a spine and a head so that the head looks at the goal: the spine bones, from the root up, take
/// <see cref="bodyWeight"/> of the turn between them and the head the rest, up to <see cref="headWeight"/>.
/// Looking is measured along the head's <see cref="axis"/> (its forward by default). <see cref="clampWeight"/>
/// fades the look out as the goal goes behind the character: at 1 a goal straight behind is not looked at.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class IKSolverLookAt : IKSolver
{
    private Transform[] _spine = [];
    private Quaternion[] _firstSpine = [];
    private Quaternion _firstHead = Quaternion.Identity;
    private bool _warnedRig;

    public Transform? head { get; set; }

    /// <summary>The spine bones from the root up to the one below the head.</summary>
    public Transform[] spine { get; set; } = [];

    /// <summary>The head's look direction in its own space.</summary>
    public Vector3 axis { get; set; } = Vector3.UnitZ;

    public float bodyWeight { get; set; } = 0.5f;

    public float headWeight { get; set; } = 1f;

    public float clampWeight { get; set; } = 0.5f;

    public override void FixTransforms()
    {
        if (!Initiated || head is null)
        {
            return;
        }

        for (int i = 0; i < _spine.Length; i++)
        {
            _spine[i].LocalRotation = _firstSpine[i];
        }

        head.LocalRotation = _firstHead;
    }

    protected override bool OnInitiate()
    {
        if (head is null || spine.Any(b => b is null) || axis.LengthSquared() < 1e-12f)
        {
            // tried again each frame, told once
            if (_warnedRig)
            {
                return false;
            }

            _warnedRig = true;
            Vorn.Core.VORNLog.Warning("IK", "the look-at solver on '{0}' has no head, a missing spine bone or no look axis; it does nothing", Root?.GameObject.Name ?? "");
            return false;
        }

        _warnedRig = false;
        _spine = (Transform[])spine.Clone();
        _firstSpine = _spine.Select(b => b.LocalRotation).ToArray();
        _firstHead = head.LocalRotation;
        return true;
    }

    protected override void OnUpdate(Vector3 goal, float weight)
    {
        Transform h = head!;
        Vector3 toGoal = goal - h.Position;
        if (toGoal.LengthSquared() < 1e-10f)
        {
            return;
        }

        Vector3 forward = Root is { } root ? root.TransformDirection(axis) : h.TransformDirection(axis);
        float behind = Math.Clamp(-Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(toGoal)), 0f, 1f);
        weight *= 1f - (Math.Clamp(clampWeight, 0f, 1f) * behind);
        float body = Math.Clamp(bodyWeight, 0f, 1f) * weight;

        // each spine bone closes the same part of what is left, so together they close the body weight's part
        float share = _spine.Length == 0 ? 0f : 1f - MathF.Pow(1f - body, 1f / _spine.Length);
        for (int i = 0; i < _spine.Length; i++)
        {
            TurnToward(_spine[i], h, goal, share);
        }

        TurnToward(h, h, goal, Math.Clamp(headWeight, 0f, 1f) * weight);
    }

    // turns the bone so that the head's look axis moves toward the goal by the weight
    private void TurnToward(Transform bone, Transform h, Vector3 goal, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        Vector3 look = Vector3.Normalize(h.TransformDirection(axis));
        Vector3 wanted = goal - h.Position;
        if (wanted.LengthSquared() < 1e-10f)
        {
            return;
        }

        Quaternion turn = FromTo(look, Vector3.Normalize(wanted));
        bone.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turn, weight) * bone.Rotation);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        Vector3 axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // opposite: any axis across the look
            axis = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
