/*
 * Adds the Lua members common to both widget size tweens to a class builder that the caller has
 * opened.
 */
using Vorn.Lua.Binding;

namespace Vorn.UI;

/// <summary>The script members the width and height tweens share.</summary>
internal static class TweenSizeMembers
{
    /// <summary>
    /// Returns the builder still open, so the caller must call End.
    /// </summary>
    public static LuaClassBuilder<T> Add<T>(LuaClassBuilder<T> b)
        where T : TweenWidgetSize => b
        .Equality()
        .Text()
        .Var("from", static o => o.from, static (o, v) => o.from = v)
        .Var("to", static o => o.to, static (o, v) => o.to = v)
        .Var("updateTable", static o => o.updateTable, static (o, v) => o.updateTable = v)
        .Var("value", static o => o.value, static (o, v) => o.value = v);
}
