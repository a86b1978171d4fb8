namespace Vorn.Script;

/// <summary>A script error as the script runtime caught it: its message and the script's stack at that point.</summary>
public sealed class LuaException : Exception
{
    public LuaException()
        : this("", "")
    {
    }

    public LuaException(string message)
        : this(message, "")
    {
    }

    public LuaException(string message, Exception innerException)
        : base(message, innerException) => LuaStackTrace = "";

    public LuaException(string message, string luaStackTrace)
        : base(message) => LuaStackTrace = luaStackTrace ?? "";

    /// <summary>The script's stack trace ("stack traceback:" and its lines).</summary>
    public string LuaStackTrace { get; }
}
