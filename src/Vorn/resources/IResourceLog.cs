namespace Vorn.Resources;

/// <summary>Where the resource system writes its tagged warning and error lines.</summary>
/// <remarks>Thread: main only, like its callers.</remarks>
public interface IResourceLog
{
    /// <summary>An information line; below the framework's threshold, so dropped unless a log keeps it.</summary>
    void Info(string tag, string text)
    {
    }

    void Warning(string tag, string text);

    void Error(string tag, string text);
}
