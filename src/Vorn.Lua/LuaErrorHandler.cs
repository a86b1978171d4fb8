namespace Vorn.Lua;

/// <summary>Receives every script error the runtime finds: the error text and the stack text.</summary>
/// <remarks>Called on the main thread, inside the operation that found the error.</remarks>
public delegate void LuaErrorHandler(string message, string stackTrace);
