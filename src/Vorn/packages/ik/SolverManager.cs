using Vorn.Engine.Scene;

namespace Vorn.Packages.IK;

/// <summary>
/// Runs a solver once a frame after the animation: the solver's bones are put back to the pose they had when
/// the solver started (when <see cref="fixTransforms"/> is on, so a look never builds on the last frame's), the
/// frame's animation poses them, and the solver then turns them in the late update.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public abstract class SolverManager : Behaviour
{
    /// <summary>Put the bones back to their first pose before each frame's animation.</summary>
    public bool fixTransforms { get; set; } = true;

    protected override void Update()
    {
        if (fixTransforms)
        {
            ResetPose();
        }
    }

    protected override void LateUpdate() => UpdateSolver();

    /// <summary>Puts the bones back to their first pose.</summary>
    protected abstract void ResetPose();

    /// <summary>Solves for this frame.</summary>
    protected abstract void UpdateSolver();
}
