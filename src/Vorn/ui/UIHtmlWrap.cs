/*
 * Exposes UIHtml to Lua as a class derived from Behaviour. Register builds the binding as one
 * chain closed by End: the child pool and cache functions are bound without an instance, while
 * layout calls and settings act on the object passed in. Most entries pass values through
 * unchanged; the setters of _html and autoScroll adjust what a script hands over.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIHtmlWrap
{
    /// <summary>
    /// Two setters guard their field. A nil assigned to _html is stored as an empty string, so the
    /// field does not become null this way. autoScroll crosses as an int and is clamped to 0..2
    /// before the cast, so 7 is stored as 2 and -1 as 0. LINE_GAP has a getter only, whereas the
    /// three Max limits can be set and, being static, apply to all UIHtml objects at once.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIHtml>(typeof(Behaviour))
        .Method("ClearLists", LuaFn.Of("ClearLists", static () => UIHtml.ClearLists()))
        .Method("GetCachedNums", LuaFn.Of("GetCachedNums", static () => UIHtml.GetCachedNums()))
        .Method("ReturnChild", LuaFn.Of("ReturnChild", static (int type, GameObject? child) => UIHtml.ReturnChild(type, child)))
        .Method("GetFreeChild", LuaFn.Of("GetFreeChild", static (int type) => UIHtml.GetFreeChild(type)))
        .Method("Execute", LuaFn.Of("Execute", static (UIHtml o) => o.Execute()))
        .Method("getCompilerHeight", LuaFn.Of("getCompilerHeight", static (UIHtml o) => o.getCompilerHeight()))
        .Method("getDrewHeight", LuaFn.Of("getDrewHeight", static (UIHtml o) => o.getDrewHeight()))
        .Method("getMaxWidth", LuaFn.Of("getMaxWidth", static (UIHtml o) => o.getMaxWidth()))
        .Method("getLineNum", LuaFn.Of("getLineNum", static (UIHtml o) => o.getLineNum()))
        .Equality()
        .Text()
        .Var("_html", static o => o._html, static (o, v) => o._html = v ?? "")
        .Var("maxLineWidth", static o => o.maxLineWidth, static (o, v) => o.maxLineWidth = v)
        .Var("maxLineNums", static o => o.maxLineNums, static (o, v) => o.maxLineNums = v)
        .Var("autoScroll", static o => (int)o.autoScroll, static (o, v) => o.autoScroll = (UIHtml.AutoScrollType)Math.Clamp(v, 0, 2))
        .Var("isMergeSameTextChunks", static o => o.isMergeSameTextChunks, static (o, v) => o.isMergeSameTextChunks = v)
        .Var("ignoreSameText", static o => o.ignoreSameText, static (o, v) => o.ignoreSameText = v)
        .StaticVar("LINE_GAP", static () => UIHtml.LINE_GAP)
        .Var("newLineGap", static o => o.newLineGap, static (o, v) => o.newLineGap = v)
        .Var("isArabicFlip", static o => o.isArabicFlip, static (o, v) => o.isArabicFlip = v)
        .Var("useCache", static o => o.useCache, static (o, v) => o.useCache = v)
        .StaticVar("MaxCacheNum", static () => UIHtml.MaxCacheNum, static v => UIHtml.MaxCacheNum = v)
        .StaticVar("MaxLabelNum", static () => UIHtml.MaxLabelNum, static v => UIHtml.MaxLabelNum = v)
        .StaticVar("MaxSpriteNum", static () => UIHtml.MaxSpriteNum, static v => UIHtml.MaxSpriteNum = v)
        .Var("html", static o => o.html, static (o, v) => o.html = v)
        .End();
}
