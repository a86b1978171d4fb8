namespace Vorn.Lua;

/// <summary>An argument of a bound function has the wrong kind; becomes the runtime's bad-argument error.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int position, string expected, string actual)
        : base(expected + " expected, got " + actual)
    {
        Position = position;
        Expected = expected;
        Actual = actual;
    }

    public int Position { get; }

    public string Expected { get; }

    public string Actual { get; }

    /// <summary>The script-facing text for a call of the function <paramref name="function"/>.</summary>
    public string Describe(string function) =>
        "bad argument #" + Position + " to '" + function + "' (" + Expected + " expected, got " + Actual + ")";
}
