using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Platform;

public static class VORNSDKWrap
{
    public static void Register(LuaState state) => state.Class<VORNSDK>(typeof(Behaviour))
        .Method("AddSdkCallBack", LuaFn.Of("AddSdkCallBack", static (VORNSDK o, VORNSDK.SdkCallback? callback) => o.AddSdkCallBack(callback)))
        .Method("DeleteSdkCallBack", LuaFn.Of("DeleteSdkCallBack", static (VORNSDK o, VORNSDK.SdkCallback? callback) => o.DeleteSdkCallBack(callback)))
        .Method("SetSDKLanguage", LuaFn.Of("SetSDKLanguage", static (VORNSDK o) => o.SetSDKLanguage()))
        .Method("GetDeviceID", LuaFn.Of("GetDeviceID", static (VORNSDK o) => o.GetDeviceID()))
        .Method("GetLang", LuaFn.Of("GetLang", static (VORNSDK o) => o.GetLang()))
        .Method("ReadSdcardFile", LuaFn.Of("ReadSdcardFile", static (VORNSDK o, string path) => o.ReadSdcardFile(path)))
        .Method("QuitGame", LuaFn.Of("QuitGame", static (VORNSDK o) => o.QuitGame()))
        .Method("AddSdkCallback", LuaFn.Of("AddSdkCallback", static (VORNSDK o, int opCode, VORNSDK.SdkCallback? callback) => o.AddSdkCallback(opCode, callback)))
        .Method("RemoveSdkCallback", LuaFn.Of("RemoveSdkCallback", static (VORNSDK o, int opCode) => o.RemoveSdkCallback(opCode)))
        .Method("RemoveAllSdkCallback", LuaFn.Of("RemoveAllSdkCallback", static (VORNSDK o) => o.RemoveAllSdkCallback()))
        .Method("LogGameLoginEvent", LuaFn.Of("LogGameLoginEvent", static (VORNSDK o, string info, int stageId, string appVersion) =>
            o.LogGameLoginEvent(info, stageId, appVersion)))
        .Method("ReadSDCardFile", LuaFn.Of("ReadSDCardFile", static (string path) => VORNSDK.ReadSDCardFile(path)))
        .Method("GetDeviceLang", LuaFn.Of("GetDeviceLang", static () => VORNSDK.GetDeviceLang()))
        .Method("Test", LuaFn.Of("Test", static (VORNSDK o) => o.Test()))
        .Equality()
        .Text()
        .StaticVar("Instance", static () => VORNSDK.Instance)
        .Var("onSdkCallback", static o => o.onSdkCallback, static (o, v) => o.onSdkCallback = v)
        .Delegate<VORNSDK.SdkCallback>()
        .End();
}
