namespace Vorn.Lua;

/// <summary>
/// Finds a script by name (a trailing ".lua" allowed) under the state's search patterns and returns its
/// bytes, or null when no pattern finds it.
/// </summary>
/// <remarks>Called on the main thread, from inside calls into the state.</remarks>
public delegate byte[]? LuaFileReader(IReadOnlyList<string> patterns, string name);
