namespace Vorn.Platform;

/// <summary>The native crash handler: writes dump files into a folder and calls back with each dump's path.</summary>
public interface ICrashHandler
{
    /// <summary>Installs the handler; a second install replaces the folder and the callback.</summary>
    /// <param name="onDump">Called on the failing thread with whether the dump was written and its path.</param>
    void Install(string folder, Action<bool, string> onDump);

    /// <summary>Makes the process fail as a native fault would (a test aid).</summary>
    void Crash();
}
