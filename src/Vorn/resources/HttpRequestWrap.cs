/*
 * Exposes HttpRequest to Lua scripts as a chain of bindings on one LuaState, each a static lambda
 * that forwards to the C# member. A script gets its object from Request, sets time-outs, fields
 * and callbacks on it, then calls Send; the answer later reaches the callbacks on the main thread.
 * Callbacks are dropped once the answer is handled, so they have to be added before that.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Resources;

/// <summary>
/// Optional C# parameters are spelled out as one overload per argument count, because each lambda
/// has a fixed signature: Request with two arguments leaves formUsage at 0 (Automatic) and the
/// connection key empty, which groups by scheme, host and port. State crosses as its number, so
/// Finished reads as 3.
/// </summary>
public static class HttpRequestWrap
{
    // the list is read-only for the scripts: replacing it would keep callbacks alive across a soft restart
    public static void Register(LuaState state) => state.Class<HttpRequest>()
        .Method("Reset", LuaFn.Of("Reset", static () => HttpRequest.Reset()))
        .Overloads("Request",
            LuaFn.Of("Request", static (string url, string method) => HttpRequest.Request(url, method)),
            LuaFn.Of("Request", static (string url, string method, int formUsage) => HttpRequest.Request(url, method, formUsage)),
            LuaFn.Of("Request", static (string url, string method, int formUsage, string serverUrl) => HttpRequest.Request(url, method, formUsage, serverUrl)))
        .Method("SetConnectTimeout", LuaFn.Of("SetConnectTimeout", static (HttpRequest o, int seconds) => o.SetConnectTimeout(seconds)))
        .Method("SetTimeout", LuaFn.Of("SetTimeout", static (HttpRequest o, int seconds) => o.SetTimeout(seconds)))
        .Method("SetDisableCache", LuaFn.Of("SetDisableCache", static (HttpRequest o, bool disable) => o.SetDisableCache(disable)))
        .Method("AddField", LuaFn.Of("AddField", static (HttpRequest o, string name, string value) => o.AddField(name, value)))
        .Overloads("AddBinaryData",
            LuaFn.Of("AddBinaryData", static (HttpRequest o, string name, byte[] data) => o.AddBinaryData(name, data)),
            LuaFn.Of("AddBinaryData", static (HttpRequest o, string name, byte[] data, string fileName) => o.AddBinaryData(name, data, fileName)),
            LuaFn.Of("AddBinaryData", static (HttpRequest o, string name, byte[] data, string fileName, string mimeType) => o.AddBinaryData(name, data, fileName, mimeType)))
        .Method("AddCallback", LuaFn.Of("AddCallback", static (HttpRequest o, HttpRequest.FinishDelegate? callback) => o.AddCallback(callback)))
        .Method("ClearCallbacks", LuaFn.Of("ClearCallbacks", static (HttpRequest o) => o.ClearCallbacks()))
        .Method("Send", LuaFn.Of("Send", static (HttpRequest o) => o.Send()))
        .Text()
        .StaticVar("CallbackRequestList", static () => HttpRequest.CallbackRequestList)
        .Var("State", static o => (int)o.State)
        .Delegate<HttpRequest.FinishDelegate>()
        .End();
}
