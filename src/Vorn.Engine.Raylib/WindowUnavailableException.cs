namespace Vorn.Engine.Raylib;

/// <summary>The window could not be opened: no reachable display, or the window library refused.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message)
        : base(message)
    {
    }
}
