using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class AgentNormalControllerWrap
{
    public static void Register(LuaState state) => state.Class<AgentNormalController>(typeof(Behaviour))
        .Method("GetTargetAngle", LuaOut.Of("GetTargetAngle", 3, static (AgentNormalController o) =>
        {
            o.GetTargetAngle(out float x, out float y, out float z);
            return LuaOut.Results(x, y, z);
        }))
        .Equality()
        .Text()
        .Var("step", static o => o.step, static (o, v) => o.step = v)
        .Var("limitX", static o => o.limitX, static (o, v) => o.limitX = v)
        .Var("limitZ", static o => o.limitZ, static (o, v) => o.limitZ = v)
        .Var("offset", static o => o.offset, static (o, v) => o.offset = v)
        // the kind has no enumeration of its own on the script side: scripts give its number (other numbers measure nothing)
        .Var("type", static o => (int)o.type, static (o, v) => o.type = (AgentNormalController.RayCastType)v)
        .End();
}
