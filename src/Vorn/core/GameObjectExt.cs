using Vorn.Engine.Scene;
using Vorn.Packages.IK;

namespace Vorn.Core;

/// <summary>
/// The transform helpers on a scene object, and the inverse-kinematics switches of its full-body component.
/// </summary>
/// <remarks>Thread: main only. An object that is none or destroyed fails with an error.</remarks>
public static class GameObjectExt
{
    public static Transform? NodeByName(this GameObject go, string name) => Of(go).NodeByName(name);

    public static Component? ComponentByName(this GameObject go, string name, Type type) => Of(go).ComponentByName(name, type);

    public static Component? ComponentByName(this GameObject go, string name, string typeName) => Of(go).ComponentByName(name, typeName);

    public static Component[] ComponentsByName(this GameObject go, Type type) => Of(go).ComponentsByName(type);

    public static void SetLocalPosition(this GameObject go, float x, float y, float z) => Of(go).SetLocalPosition(x, y, z);

    public static void SetLocalScale(this GameObject go, float x, float y, float z) => Of(go).SetLocalScale(x, y, z);

    public static void SetLocalEulerAngles(this GameObject go, float x, float y, float z) => Of(go).SetLocalEulerAngles(x, y, z);

    public static void SetPosition(this GameObject go, float x, float y, float z) => Of(go).SetPosition(x, y, z);

    public static void SetLocalRotation(this GameObject go, float x, float y, float z, float w) => Of(go).SetLocalRotation(x, y, z, w);

    public static void SetRotation(this GameObject go, float x, float y, float z, float w) => Of(go).SetRotation(x, y, z, w);

    public static void GetPosition(this GameObject go, out float x, out float y, out float z) => Of(go).GetPosition(out x, out y, out z);

    public static T AttachComponent<T>(this GameObject go)
        where T : Component, new() => Of(go).AttachComponent<T>();

    public static void RemoveComponent<T>(this GameObject go)
        where T : Component => Of(go).RemoveComponent<T>();

    /// <summary>Switches the object's full-body solver on or off; nothing when it has none.</summary>
    public static void SetIKEnable(this GameObject go, bool isEnable)
    {
        if (Of(go).GameObject.GetComponent<FullBodyIK>() is { } ik)
        {
            ik.Enabled = isEnable;
        }
    }

    /// <summary>
    /// Points the four limb ends at their targets (weight 1 each one given, 0 for none), then bends the
    /// legs toward the knee goals the same way; nothing when the object has no full-body solver.
    /// </summary>
    public static void SetIKTargets(this GameObject go, Transform? leftHand, Transform? rightHand, Transform? leftFoot, Transform? rightFoot,
        Transform? leftKneel, Transform? rightKneel)
    {
        if (Of(go).GameObject.GetComponent<FullBodyIK>() is not { } ik)
        {
            return;
        }

        FullBodySolver solver = ik.solver;
        Aim(solver.leftHandEffector, leftHand);
        Aim(solver.rightHandEffector, rightHand);
        Aim(solver.leftFootEffector, leftFoot);
        Aim(solver.rightFootEffector, rightFoot);
        Bend(solver.leftLegBend, leftKneel);
        Bend(solver.rightLegBend, rightKneel);
    }

    private static void Aim(IKEffector effector, Transform? target)
    {
        effector.target = target;
        effector.positionWeight = Vorn.Engine.EngineObject.IsAlive(target) ? 1f : 0f;
    }

    private static void Bend(IKBendConstraint bend, Transform? goal)
    {
        bend.bendGoal = goal;
        bend.weight = Vorn.Engine.EngineObject.IsAlive(goal) ? 1f : 0f;
    }

    private static Transform Of(GameObject? go) => TransformExt.Live(go).Transform;
}
