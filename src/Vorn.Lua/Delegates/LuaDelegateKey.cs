namespace Vorn.Lua.Delegates;

/// <summary>Cache key of an adapter: delegate type, function, self table and whether the self form was asked for.</summary>
internal readonly record struct LuaDelegateKey(Type Type, IntPtr Func, IntPtr Self, bool WithSelf);
