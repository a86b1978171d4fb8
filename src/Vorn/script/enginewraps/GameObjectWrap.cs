/*
 * Binds GameObject to Lua as a class based on EngineObject, with creation, lookup, messaging,
 * destruction, component search and direct transform access. Register builds the binding as one
 * fluent chain that finishes with End. Most entries are static lambdas wrapped by LuaFn.Of that
 * forward to the engine object. SetIKTargets instead uses the nested SetIKTargetsCall signature,
 * which tests and reads its arguments from the Lua stack by hand.
 */
using Vorn.Engine;
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class GameObjectWrap
{
    /// <summary>
    /// An instance method's lambda takes the object as its first parameter, so obj:SetActive(true)
    /// arrives as (obj, true). Find and FindWithTag declare only a string and are called with a
    /// dot. SendMessage fixes DontRequireReceiver in both overloads, and the shorter one passes
    /// null as the argument. The ComponentByName overloads have equal argument counts, so only the
    /// third argument, a Type or a string, tells them apart. GetPosition goes through
    /// TransformWrap.Getter3 because its result comes back in three out parameters.
    /// </summary>
    public static void Register(LuaState state) => state.Class<GameObject>(typeof(EngineObject))
        .New(LuaFn.Of("New", static () => new GameObject()), LuaFn.Of("New", static (string name) => new GameObject(name)))
        .Method("SetActive", LuaFn.Of("SetActive", static (GameObject o, bool value) => o.SetActive(value)))
        .Method("CompareTag", LuaFn.Of("CompareTag", static (GameObject o, string tag) => o.CompareTag(tag)))
        .Method("GetComponent", LuaFn.Of("GetComponent", static (GameObject o, string typeName) => o.GetComponent(typeName)))
        .Overloads("SendMessage",
            LuaFn.Of("SendMessage", static (GameObject o, string method) => o.SendMessage(method, null, SendMessageOptions.DontRequireReceiver)),
            LuaFn.Of("SendMessage", static (GameObject o, string method, object? argument) => o.SendMessage(method, argument, SendMessageOptions.DontRequireReceiver)))
        .Method("Find", LuaFn.Of("Find", static (string name) => GameObject.Find(name)))
        .Method("FindWithTag", LuaFn.Of("FindWithTag", static (string tag) => GameObject.FindWithTag(tag)))
        .Method("Destroy", LuaFn.Of("Destroy", static (EngineObject? o) => EngineObject.Destroy(o)))
        .Method("DestroyImmediate", LuaFn.Of("DestroyImmediate", static (EngineObject? o) => EngineObject.DestroyImmediate(o)))
        .Equality()
        .Text()
        .Var("transform", static o => o.Transform)
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .Var("tag", static o => o.Tag, static (o, v) => o.Tag = v)
        .Var("layer", static o => o.Layer, static (o, v) => o.Layer = v)
        .Var("activeSelf", static o => o.ActiveSelf)
        .Var("activeInHierarchy", static o => o.ActiveInHierarchy)
        .Method("SetIKTargets", new SetIKTargetsCall())
        .Method("SetIKEnable", LuaFn.Of("SetIKEnable", static (GameObject o, bool isEnable) => o.SetIKEnable(isEnable)))
        .Method("GetPosition", TransformWrap.Getter3("GetPosition", static (GameObject o, out float x, out float y, out float z) => o.GetPosition(out x, out y, out z)))
        .Method("SetRotation", LuaFn.Of("SetRotation", static (GameObject o, float x, float y, float z, float w) => o.SetRotation(x, y, z, w)))
        .Method("SetLocalRotation", LuaFn.Of("SetLocalRotation", static (GameObject o, float x, float y, float z, float w) => o.SetLocalRotation(x, y, z, w)))
        .Method("SetPosition", LuaFn.Of("SetPosition", static (GameObject o, float x, float y, float z) => o.SetPosition(x, y, z)))
        .Method("SetLocalEulerAngles", LuaFn.Of("SetLocalEulerAngles", static (GameObject o, float x, float y, float z) => o.SetLocalEulerAngles(x, y, z)))
        .Method("SetLocalScale", LuaFn.Of("SetLocalScale", static (GameObject o, float x, float y, float z) => o.SetLocalScale(x, y, z)))
        .Method("SetLocalPosition", LuaFn.Of("SetLocalPosition", static (GameObject o, float x, float y, float z) => o.SetLocalPosition(x, y, z)))
        .Method("ComponentsByName", LuaFn.Of("ComponentsByName", static (GameObject o, Type type) => o.ComponentsByName(type)))
        .Overloads("ComponentByName",
            LuaFn.Of("ComponentByName", static (GameObject o, string name, Type type) => o.ComponentByName(name, type)),
            LuaFn.Of("ComponentByName", static (GameObject o, string name, string typeName) => o.ComponentByName(name, typeName)))
        .Method("NodeByName", LuaFn.Of("NodeByName", static (GameObject o, string name) => o.NodeByName(name)))
        .End();

    /// <summary>SetIKTargets(object, left hand, right hand, left foot, right foot, left knee, right knee): seven arguments.</summary>
    private sealed class SetIKTargetsCall() : LuaSignature("SetIKTargets", 7)
    {
        /// <summary>
        /// Agrees with the 0 that Invoke returns, since the call pushes nothing for the script.
        /// </summary>
        public override int ResultCount => 0;

        /// <summary>
        /// Answers whether the stack's types match this signature without calling the engine. It
        /// does not look at the argument count, which Invoke checks itself.
        /// </summary>
        public override bool Fits(LuaState state, IntPtr l)
        {
            // Lua stack slots count from 1 and slot 1 holds the GameObject, so the six transforms
            // occupy slots 2 to 7.
            for (int i = 2; i <= 7; i++)
            {
                if (!LuaStack.Is<Transform>(state, l, i))
                {
                    return false;
                }
            }

            return LuaStack.Is<GameObject>(state, l, 1);
        }

        /// <summary>
        /// Reads the object from slot 1 and the transforms from slots 2 to 7, then makes the engine
        /// call.
        /// </summary>
        public override int Invoke(LuaState state, IntPtr l)
        {
            // Runs before any slot is read, so the fixed indices below rely on the seven arguments
            // declared in the constructor.
            CheckCount(state, l);
            // Slot order is parameter order: left and right hand, left and right foot, left and
            // right knee. Swapping two indices would still compile, because all six have the same
            // type.
            LuaStack.Check<GameObject>(state, l, 1).SetIKTargets(LuaStack.Check<Transform?>(state, l, 2), LuaStack.Check<Transform?>(state, l, 3),
                LuaStack.Check<Transform?>(state, l, 4), LuaStack.Check<Transform?>(state, l, 5), LuaStack.Check<Transform?>(state, l, 6),
                LuaStack.Check<Transform?>(state, l, 7));
            return 0;
        }
    }
}
