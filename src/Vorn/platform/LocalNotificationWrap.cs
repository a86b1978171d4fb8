using Vorn.Lua;

namespace Vorn.Platform;

public static class LocalNotificationWrap
{
    // the plugin's scheduling calls are not built yet; the library keeps its place for them
    public static void Register(LuaState state) => state.Library("LocalNotification").End();
}
