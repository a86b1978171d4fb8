/*
 * Declares delegate types for the tests and a table that ties each delegate type to the adapter
 * that calls the Lua function behind it. Register hands the whole table to LuaDelegates. Tests
 * also walk All to bind a constructor for each key, or use Row to fetch a single typed entry.
 */
using Vorn.Lua.Delegates;

namespace Vorn.Lua.Tests;

internal delegate string? TextModifier(string text);

internal delegate char Validator(string text, int index, char added);

internal delegate Animal? AnimalPicker(Animal first);

internal delegate Era EraPicker(int n);

/// <summary>The rows the tests of this assembly share; registered identically by every test.</summary>
internal static class DelegateRows
{
    /// <summary>
    /// The two lambdas pick the adapter method for the plain form and for the form that passes a
    /// table first. Scripts see a key with an underscore in place of its dot, as in
    /// D.System_Action_int. Delegate types with the same shape can use the same kind of adapter:
    /// Predicate&lt;int&gt; is served by LuaFuncAdapter&lt;int, bool&gt;.
    /// </summary>
    public static readonly LuaDelegateRow[] All =
    [
        new LuaDelegateRow<Action, LuaActionAdapter>("System.Action", static a => a.Call, static a => a.CallWithSelf),
        new LuaDelegateRow<Action<int>, LuaActionAdapter<int>>("System.Action_int", static a => a.Call, static a => a.CallWithSelf),
        new LuaDelegateRow<Action<string, LuaByteBuffer>, LuaActionAdapter<string, LuaByteBuffer>>("System.Action_string_buffer", static a => a.Call, static a => a.CallWithSelf),
        new LuaDelegateRow<Func<int, int>, LuaFuncAdapter<int, int>>("System.Func_int_int", static a => a.Call, static a => a.CallWithSelf),
        new LuaDelegateRow<Predicate<int>, LuaFuncAdapter<int, bool>>("System.Predicate_int", static a => a.Call, static a => a.CallWithSelf),
        new LuaDelegateRow<TextModifier, LuaFuncAdapter<string, string?>>("Tests.TextModifier", static a => a.Call, static a => a.CallWithSelf),
        new LuaDelegateRow<Validator, LuaFuncAdapter<string, int, char, char>>("Tests.Validator", static a => a.Call, static a => a.CallWithSelf),
        new LuaDelegateRow<AnimalPicker, LuaFuncAdapter<Animal, Animal?>>("Tests.AnimalPicker", static a => a.Call, static a => a.CallWithSelf),
        new LuaDelegateRow<Action<long, System.Numerics.Vector2, System.Numerics.Vector3, Era>, LuaActionAdapter<long, System.Numerics.Vector2, System.Numerics.Vector3, Era>>("Tests.Kinds", static a => a.Call, static a => a.CallWithSelf),
        new LuaDelegateRow<EraPicker, LuaFuncAdapter<int, Era>>("Tests.EraPicker", static a => a.Call, static a => a.CallWithSelf),
    ];

    /// <summary>
    /// Called again for every fixture, each time with the same array instance.
    /// </summary>
    public static void Register() => LuaDelegates.Register(All);

    /// <summary>
    /// Both type arguments must match the row exactly. Asking for a registered delegate type with a
    /// different adapter therefore ends in the exception below, which names the delegate type
    /// alone.
    /// </summary>
    public static LuaDelegateRow<T, TA> Row<T, TA>()
        where T : Delegate
        where TA : LuaDelegate, ILuaAdapter<TA>
    {
        foreach (LuaDelegateRow row in All)
        {
            if (row is LuaDelegateRow<T, TA> typed)
            {
                return typed;
            }
        }

        throw new InvalidOperationException("no row for " + typeof(T));
    }
}
