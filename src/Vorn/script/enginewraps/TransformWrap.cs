/*
 * Exposes Transform to Lua as a subclass of Component, joining the engine's own members with the
 * framework's extension helpers. Register builds the whole table in one chain. Most entries wrap a
 * lambda in LuaFn.Of, while entries that hand back several numbers go through LuaOut, either
 * directly or by way of Getter3, Getter4 and Xyz. DOLocalJumpXYZ is the exception: JumpCall reads
 * its arguments from the Lua stack by hand. The XYZ-style helpers pass plain floats where the
 * engine's members take or return a vector.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Packages.Tweening;

namespace Vorn.Script.EngineWraps;

public static class TransformWrap
{
    /// <summary>
    /// Overloads of one name are told apart by argument count or type: LookAt with one argument
    /// takes a Transform or a point, and the last argument of Translate and Rotate may be a bool or
    /// a Space. Those two bools have opposite senses: true means world space for Translate but self
    /// space for Rotate. SetParent declares its parent nullable in both forms. SetObjectName takes
    /// an int, not a string. The name string is given twice per entry, to the chain and to the
    /// signature, and the two must be kept equal.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Transform>(typeof(Component))
        .Method("GetChild", LuaFn.Of("GetChild", static (Transform o, int index) => o.GetChild(index)))
        .Overloads("SetParent",
            LuaFn.Of("SetParent", static (Transform o, Transform? parent) => o.SetParent(parent)),
            LuaFn.Of("SetParent", static (Transform o, Transform? parent, bool worldPositionStays) => o.SetParent(parent, worldPositionStays)))
        .Method("Find", LuaFn.Of("Find", static (Transform o, string path) => o.Find(path)))
        .Method("IsChildOf", LuaFn.Of("IsChildOf", static (Transform o, Transform parent) => o.IsChildOf(parent)))
        .Method("TransformDirection", LuaFn.Of("TransformDirection", static (Transform o, Vector3 d) => o.TransformDirection(d)))
        .Overloads("Translate",
            LuaFn.Of("Translate", static (Transform o, Vector3 t) => o.Translate(t)),
            LuaFn.Of("Translate", static (Transform o, Vector3 t, bool worldSpace) => o.Translate(t, worldSpace)),
            LuaFn.Of("Translate", static (Transform o, Vector3 t, Space relativeTo) => o.Translate(t, relativeTo)))
        .Overloads("Rotate",
            LuaFn.Of("Rotate", static (Transform o, Vector3 e) => o.Rotate(e)),
            LuaFn.Of("Rotate", static (Transform o, Vector3 e, bool selfSpace) => o.Rotate(e, selfSpace)),
            LuaFn.Of("Rotate", static (Transform o, Vector3 e, Space relativeTo) => o.Rotate(e, relativeTo)))
        .Overloads("LookAt",
            LuaFn.Of("LookAt", static (Transform o, Transform target) => o.LookAt(target)),
            LuaFn.Of("LookAt", static (Transform o, Vector3 point) => o.LookAt(point)),
            LuaFn.Of("LookAt", static (Transform o, Vector3 point, Vector3 up) => o.LookAt(point, up)))
        .Method("GetSiblingIndex", LuaFn.Of("GetSiblingIndex", static (Transform o) => o.GetSiblingIndex()))
        .Method("SetSiblingIndex", LuaFn.Of("SetSiblingIndex", static (Transform o, int index) => o.SetSiblingIndex(index)))
        .Method("SetAsFirstSibling", LuaFn.Of("SetAsFirstSibling", static (Transform o) => o.SetAsFirstSibling()))
        .Method("SetAsLastSibling", LuaFn.Of("SetAsLastSibling", static (Transform o) => o.SetAsLastSibling()))
        .Equality()
        .Text()
        .Var("parent", static o => o.Parent, static (o, v) => o.Parent = v)
        .Var("root", static o => o.Root)
        .Var("childCount", static o => o.ChildCount)
        .Var("position", static o => o.Position, static (o, v) => o.Position = v)
        .Var("localPosition", static o => o.LocalPosition, static (o, v) => o.LocalPosition = v)
        .Var("rotation", static o => o.Rotation, static (o, v) => o.Rotation = v)
        .Var("localRotation", static o => o.LocalRotation, static (o, v) => o.LocalRotation = v)
        .Var("eulerAngles", static o => o.EulerAngles, static (o, v) => o.EulerAngles = v)
        .Var("localEulerAngles", static o => o.LocalEulerAngles, static (o, v) => o.LocalEulerAngles = v)
        .Var("localScale", static o => o.LocalScale, static (o, v) => o.LocalScale = v)
        .Var("lossyScale", static o => o.LossyScale)
        .Var("forward", static o => o.Forward)
        .Var("right", static o => o.Right)
        .Var("up", static o => o.Up)
        // the framework's helpers after the engine's own members; GetComponent stays the engine's
        .Overloads("TransformPoint",
            LuaFn.Of("TransformPoint", static (Transform o, Vector3 p) => o.TransformPoint(p)),
            LuaOut.Of("TransformPoint", 3, static (Transform o, float px, float py, float pz) =>
                Xyz(static (t, a, b, c) => { t.TransformPoint(a, b, c, out float x, out float y, out float z); return (x, y, z); }, o, px, py, pz)))
        .Overloads("InverseTransformPoint",
            LuaFn.Of("InverseTransformPoint", static (Transform o, Vector3 p) => o.InverseTransformPoint(p)),
            LuaOut.Of("InverseTransformPoint", 3, static (Transform o, Vector3 p) =>
            {
                // This form takes the point as a vector but returns three separate numbers, unlike
                // the plain overload above, which returns a vector. Both start with a Transform
                // and a Vector3, so the three placeholders declared by the 3 in LuaOut.Of are what
                // sets this one apart.
                o.InverseTransformPoint(p, out float x, out float y, out float z);
                // The number of results must match the 3 given to LuaOut.Of.
                return LuaOut.Results(x, y, z);
            }),
            LuaOut.Of("InverseTransformPoint", 3, static (Transform o, float px, float py, float pz) =>
                Xyz(static (t, a, b, c) => { t.InverseTransformPoint(a, b, c, out float x, out float y, out float z); return (x, y, z); }, o, px, py, pz)))
        .Method("SetObjectName", LuaFn.Of("SetObjectName", static (Transform o, int name) => o.SetObjectName(name)))
        .Method("SetForward", LuaFn.Of("SetForward", static (Transform o, float x, float y, float z) => o.SetForward(x, y, z)))
        .Method("DOScaleXYZ", LuaFn.Of("DOScaleXYZ", static (Transform o, float x, float y, float z, float duration) => o.DOScaleXYZ(x, y, z, duration)))
        .Overloads("DOLocalJumpXYZ",
            new JumpCall(snapping: false), new JumpCall(snapping: true))
        .Overloads("DOLocalRotateXYZ",
            LuaFn.Of("DOLocalRotateXYZ", static (Transform o, float x, float y, float z, float duration) => o.DOLocalRotateXYZ(x, y, z, duration)),
            LuaFn.Of("DOLocalRotateXYZ", static (Transform t, float x, float y, float z, float d, RotateMode m) => t.DOLocalRotateXYZ(x, y, z, d, m)))
        .Overloads("DORotateXYZ",
            LuaFn.Of("DORotateXYZ", static (Transform o, float x, float y, float z, float duration) => o.DORotateXYZ(x, y, z, duration)),
            LuaFn.Of("DORotateXYZ", static (Transform t, float x, float y, float z, float d, RotateMode m) => t.DORotateXYZ(x, y, z, d, m)))
        .Overloads("DOLocalMoveXYZ",
            LuaFn.Of("DOLocalMoveXYZ", static (Transform o, float x, float y, float z, float duration) => o.DOLocalMoveXYZ(x, y, z, duration)),
            LuaFn.Of("DOLocalMoveXYZ", static (Transform t, float x, float y, float z, float d, bool snap) => t.DOLocalMoveXYZ(x, y, z, d, snap)))
        .Overloads("DOMoveXYZ",
            LuaFn.Of("DOMoveXYZ", static (Transform o, float x, float y, float z, float duration) => o.DOMoveXYZ(x, y, z, duration)),
            LuaFn.Of("DOMoveXYZ", static (Transform t, float x, float y, float z, float d, bool snap) => t.DOMoveXYZ(x, y, z, d, snap)))
        .Method("GetForward", Getter3("GetForward", static (Transform t, out float x, out float y, out float z) => t.GetForward(out x, out y, out z)))
        .Method("GetEulerAngles", Getter3("GetEulerAngles", static (Transform t, out float x, out float y, out float z) => t.GetEulerAngles(out x, out y, out z)))
        .Method("GetLocalRotation", Getter4("GetLocalRotation", static (Transform t, out float x, out float y, out float z, out float w) => t.GetLocalRotation(out x, out y, out z, out w)))
        .Method("GetRotation", Getter4("GetRotation", static (Transform t, out float x, out float y, out float z, out float w) => t.GetRotation(out x, out y, out z, out w)))
        .Method("GetLocalPosition", Getter3("GetLocalPosition", static (Transform t, out float x, out float y, out float z) => t.GetLocalPosition(out x, out y, out z)))
        .Method("GetPosition", Getter3("GetPosition", static (Transform t, out float x, out float y, out float z) => t.GetPosition(out x, out y, out z)))
        .Method("SetEulerAngles", LuaFn.Of("SetEulerAngles", static (Transform o, float x, float y, float z) => o.SetEulerAngles(x, y, z)))
        .Method("SetRotation", LuaFn.Of("SetRotation", static (Transform o, float x, float y, float z, float w) => o.SetRotation(x, y, z, w)))
        .Method("SetLocalRotation", LuaFn.Of("SetLocalRotation", static (Transform o, float x, float y, float z, float w) => o.SetLocalRotation(x, y, z, w)))
        .Method("SetPosition", LuaFn.Of("SetPosition", static (Transform o, float x, float y, float z) => o.SetPosition(x, y, z)))
        .Method("SetLocalEulerAngles", LuaFn.Of("SetLocalEulerAngles", static (Transform o, float x, float y, float z) => o.SetLocalEulerAngles(x, y, z)))
        .Method("GetLossyScale", Getter3("GetLossyScale", static (Transform t, out float x, out float y, out float z) => t.GetLossyScale(out x, out y, out z)))
        .Method("SetLocalScale", LuaFn.Of("SetLocalScale", static (Transform o, float x, float y, float z) => o.SetLocalScale(x, y, z)))
        .Method("GetLocalScale", Getter3("GetLocalScale", static (Transform t, out float x, out float y, out float z) => t.GetLocalScale(out x, out y, out z)))
        .Method("SetLocalPosition", LuaFn.Of("SetLocalPosition", static (Transform o, float x, float y, float z) => o.SetLocalPosition(x, y, z)))
        .Method("SetActive", LuaFn.Of("SetActive", static (Transform o, bool active) => o.SetActive(active)))
        .Method("AddComponent", LuaFn.Of("AddComponent", static (Transform o, Type type) => o.AddComponent(type)))
        .Method("ComponentsByName", LuaFn.Of("ComponentsByName", static (Transform o, Type type) => o.ComponentsByName(type)))
        .Overloads("ComponentByName",
            LuaFn.Of("ComponentByName", static (Transform o, string name, Type type) => o.ComponentByName(name, type)),
            LuaFn.Of("ComponentByName", static (Transform o, string name, string typeName) => o.ComponentByName(name, typeName)))
        .Method("NodeByName", LuaFn.Of("NodeByName", static (Transform o, string name) => o.NodeByName(name)))
        .End();

    /// <summary>DOLocalJumpXYZ(transform, x, y, z, jump power, jumps, duration[, snapping]): seven or eight arguments.</summary>
    private sealed class JumpCall(bool snapping) : LuaSignature("DOLocalJumpXYZ", snapping ? 8 : 7)
    {
        /// <summary>
        /// The one value is the Sequence that Invoke pushes; keep this in step with what Invoke
        /// returns.
        /// </summary>
        public override int ResultCount => 1;

        /// <summary>
        /// Tells whether the arguments on the stack have the types of this form. It looks at types
        /// alone: the expected count, 7 or 8, goes to the base constructor and is checked by
        /// CheckCount in Invoke.
        /// </summary>
        public override bool Fits(LuaState state, IntPtr l)
        {
            // Slot 1 holds the transform, so the six numbers fill slots 2 to 7. The jump count in
            // slot 6 is tested as a float like the rest, although Invoke reads it as an int.
            for (int i = 2; i <= 7; i++)
            {
                if (!LuaStack.Is<float>(state, l, i))
                {
                    return false;
                }
            }

            // Slot 8 is examined only in the snapping form; the seven-argument form has no such
            // slot and must not depend on it.
            return LuaStack.Is<Transform>(state, l, 1) && (!snapping || LuaStack.Is<bool>(state, l, 8));
        }

        /// <summary>
        /// Reads the arguments, starts the jump and leaves its Sequence on the stack, so that a
        /// script can go on working with the tween. As usual for a Lua function, the return value
        /// is the number of results pushed.
        /// </summary>
        public override int Invoke(LuaState state, IntPtr l)
        {
            // Comes first, so that the reads below deal with the number of slots this form
            // expects.
            CheckCount(state, l);
            // For a call (t, 1, 2, 3, 0.5, 2, 1) the target is (1, 2, 3), the jump power 0.5, the
            // number of jumps 2 and the duration 1. The && stops before slot 8 is read in the
            // seven-argument form, which then passes false for snapping.
            Sequence jump = LuaStack.Check<Transform>(state, l, 1).DOLocalJumpXYZ(LuaStack.Check<float>(state, l, 2), LuaStack.Check<float>(state, l, 3),
                LuaStack.Check<float>(state, l, 4), LuaStack.Check<float>(state, l, 5), LuaStack.Check<int>(state, l, 6), LuaStack.Check<float>(state, l, 7),
                snapping && LuaStack.Check<bool>(state, l, 8));
            LuaStack.Push(state, l, jump);
            return 1;
        }
    }

    /// <summary>
    /// Needed because Func and Action cannot declare out parameters. It is generic in the receiver,
    /// so Getter3 isn't tied to Transform.
    /// </summary>
    internal delegate void Out3<T>(T receiver, out float x, out float y, out float z);

    /// <summary>
    /// The same shape with a fourth number, used here for the quaternion getters.
    /// </summary>
    internal delegate void Out4<T>(T receiver, out float x, out float y, out float z, out float w);

    /// <summary>A getter of three numbers: the receiver and three placeholders in, the numbers out.</summary>
    internal static LuaOutFunc<T, LuaResults<float, float, float>> Getter3<T>(string name, Out3<T> get) =>
        LuaOut.Of(name, 3, (T o) =>
        {
            get(o, out float x, out float y, out float z);
            // Packs the out values in x, y, z order, which is the order the script receives them
            // in.
            return LuaOut.Results(x, y, z);
        });

    /// <summary>
    /// The four-number counterpart of Getter3. The lambda it returns captures the getter, so each
    /// registered name has its own closure, made once at registration. The 4 given to LuaOut.Of has
    /// to match both the out parameters of Out4 and the four numbers in the result type.
    /// </summary>
    internal static LuaOutFunc<T, LuaResults<float, float, float, float>> Getter4<T>(string name, Out4<T> get) =>
        LuaOut.Of(name, 4, (T o) =>
        {
            get(o, out float x, out float y, out float z, out float w);
            return LuaOut.Results(x, y, z, w);
        });

    /// <summary>
    /// Adapts a conversion of three floats into three floats to the result type that LuaOut
    /// expects. The conversion returns a tuple, so an ordinary Func will do, and it gets the
    /// receiver as an argument, so the lambdas in Register can be static and capture nothing.
    /// TransformPoint and InverseTransformPoint use it for their all-float forms.
    /// </summary>
    internal static LuaResults<float, float, float> Xyz<T>(Func<T, float, float, float, (float X, float Y, float Z)> convert, T o, float a, float b, float c)
    {
        (float x, float y, float z) = convert(o, a, b, c);
        return LuaOut.Results(x, y, z);
    }
}
