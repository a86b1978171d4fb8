namespace Vorn.Lua.Delegates;

/// <summary>The shared do-nothing delegate of one type, made at first need and kept for the process.</summary>
internal static class LuaDefaultDelegate<T>
    where T : Delegate
{
    public static T? Value;
}
