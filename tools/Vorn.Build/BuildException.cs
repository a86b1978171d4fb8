namespace Vorn.Build;

/// <summary>Bad build input: a missing folder, unreadable configuration, a clash or a cycle.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string message)
        : base(message)
    {
    }

    public BuildException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
