/*
 * Exposes device facts to Lua as static, read-only variables of SystemInfo.
 */
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class SystemInfoWrap
{
    public static void Register(LuaState state) => state.Class<SystemInfo>()
        .Text()
        .StaticVar("deviceModel", static () => Info.DeviceModel)
        .StaticVar("deviceName", static () => Info.DeviceName)
        .StaticVar("deviceUniqueIdentifier", static () => Info.DeviceUniqueIdentifier)
        .StaticVar("batteryLevel", static () => Info.BatteryLevel)
        .End();

    /// <summary>
    /// Looked up again on each read, so a script gets the engine that is current then;
    /// RequireCurrent needs one to exist.
    /// </summary>
    private static SystemInfo Info => Vorn.Engine.Engine.RequireCurrent().SystemInfo;
}
