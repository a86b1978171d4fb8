using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class TransformWrap
{
    public static void Register(LuaState state) => state.Class<Transform>(typeof(Component))
        .Method("GetChild", LuaFn.Of("GetChild", static (Transform o, int index) => o.GetChild(index)))
        .Overloads("SetParent",
            LuaFn.Of("SetParent", static (Transform o, Transform? parent) => o.SetParent(parent)),
            LuaFn.Of("SetParent", static (Transform o, Transform? parent, bool worldPositionStays) => o.SetParent(parent, worldPositionStays)))
        .Method("Find", LuaFn.Of("Find", static (Transform o, string path) => o.Find(path)))
        .Method("IsChildOf", LuaFn.Of("IsChildOf", static (Transform o, Transform parent) => o.IsChildOf(parent)))
        .Method("TransformPoint", LuaFn.Of("TransformPoint", static (Transform o, Vector3 p) => o.TransformPoint(p)))
        .Method("InverseTransformPoint", LuaFn.Of("InverseTransformPoint", static (Transform o, Vector3 p) => o.InverseTransformPoint(p)))
        .Method("TransformDirection", LuaFn.Of("TransformDirection", static (Transform o, Vector3 d) => o.TransformDirection(d)))
        .Overloads("Translate",
            LuaFn.Of("Translate", static (Transform o, Vector3 t) => o.Translate(t)),
            LuaFn.Of("Translate", static (Transform o, Vector3 t, bool worldSpace) => o.Translate(t, worldSpace)))
        .Overloads("Rotate",
            LuaFn.Of("Rotate", static (Transform o, Vector3 e) => o.Rotate(e)),
            LuaFn.Of("Rotate", static (Transform o, Vector3 e, bool selfSpace) => o.Rotate(e, selfSpace)))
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
        .End();
}
