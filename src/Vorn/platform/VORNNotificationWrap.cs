/*
 * Lets Lua scripts reach the notification component and set the callback it invokes on pause and
 * resume.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Platform;

public static class VORNNotificationWrap
{
    /// <summary>
    /// Instance is a getter because the component changes: null until Awake records one.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VORNNotification>(typeof(Behaviour))
        .Equality()
        .Text()
        .StaticVar("Instance", static () => VORNNotification.Instance)
        .Var("onAppPause", static o => o.onAppPause, static (o, v) => o.onAppPause = v)
        .Delegate<VORNNotification.NotifyCallback>()
        .End();
}
