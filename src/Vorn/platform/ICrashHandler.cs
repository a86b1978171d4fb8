namespace Vorn.Platform;

/// <summary>The native crash handler: writes dump files into a folder and calls back with each dump's path.</summary>
public interface ICrashHandler
{
    /// <summary>Installs the handler; a second install replaces the folder and the callback.</summary>
    void Install(string folder, Action<bool, string> onDump);
}
