namespace Vorn.Lua;

/// <summary>Thrown by a bound function to raise a script error with exactly this message.</summary>
public sealed class LuaScriptException(string message) : Exception(message);
