/*
 * Gives Lua scripts a read-only view of HttpResponse, the object handed to their request
 * callbacks, through getters that read the C# properties on each access.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Resources;

public static class HttpResponseWrap
{
    /// <summary>
    /// Response returns the object it is called on, unlike the static C# factory; ReqState is cast
    /// to its number, so TimedOut reads as 7.
    /// </summary>
    public static void Register(LuaState state) => state.Class<HttpResponse>()
        .Method("Response", LuaFn.Of("Response", static (HttpResponse o) => o))
        .Text()
        .Var("StatusCode", static o => o.StatusCode)
        .Var("IsSuccess", static o => o.IsSuccess)
        .Var("Data", static o => o.Data)
        .Var("DataAsText", static o => o.DataAsText)
        .Var("Message", static o => o.Message)
        .Var("ReqState", static o => (int)o.ReqState)
        .Method("GetHeader", LuaFn.Of("GetHeader", static (HttpResponse o, string name) => o.GetHeader(name)))
        .End();
}
