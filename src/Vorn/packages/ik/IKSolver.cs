using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Packages.IK;

/// <summary>
/// A solver over bones of one character: it reads the bones' first pose when it starts, can put them back to
/// it, and turns them toward its goal with <see cref="IKPositionWeight"/> (0 nothing, 1 all the way).
/// </summary>
/// <remarks>Thread: main only.</remarks>
public abstract class IKSolver
{
    private bool _warnedGoal;

    /// <summary>The goal as a world position, used while <see cref="target"/> is none.</summary>
    public Vector3 IKPosition { get; set; }

    /// <summary>How far the solver goes toward its goal, 0..1.</summary>
    public float IKPositionWeight { get; set; } = 1f;

    /// <summary>A transform whose position is the goal; wins over <see cref="IKPosition"/>.</summary>
    public Transform? target { get; set; }

    public bool Initiated { get; private set; }

    /// <summary>The root the solver was started with.</summary>
    public Transform? Root { get; private set; }

    public void Initiate(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        Initiated = OnInitiate();
    }

    /// <summary>Solves once toward the goal; a goal or weight that is not finite is skipped with one warning.</summary>
    public void Update()
    {
        if (!Initiated)
        {
            return;
        }

        Vector3 goal = target is { IsDestroyed: false } t ? t.Position : IKPosition;
        float weight = Math.Clamp(IKPositionWeight, 0f, 1f);
        if (!float.IsFinite(goal.X) || !float.IsFinite(goal.Y) || !float.IsFinite(goal.Z) || !float.IsFinite(IKPositionWeight))
        {
            if (!_warnedGoal)
            {
                _warnedGoal = true;
                Vorn.Core.VORNLog.Warning("IK", "the goal of the solver on '{0}' is not finite; it is not solved", Root?.GameObject.Name ?? "");
            }

            return;
        }

        _warnedGoal = false;
        if (weight > 0f)
        {
            OnUpdate(goal, weight);
        }
    }

    /// <summary>Puts the bones back to the pose they had when the solver started.</summary>
    public abstract void FixTransforms();

    /// <summary>Reads the bones' first pose; false when the bones are not set up.</summary>
    protected abstract bool OnInitiate();

    protected abstract void OnUpdate(Vector3 goal, float weight);
}
