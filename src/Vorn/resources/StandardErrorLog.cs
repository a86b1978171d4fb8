namespace Vorn.Resources;

/// <summary>The log of a context that nobody wired: lines go to standard error.</summary>
/// <remarks>Thread: any.</remarks>
internal sealed class StandardErrorLog : IResourceLog
{
    public static readonly StandardErrorLog Instance = new();

    public void Warning(string tag, string text) => Write("Warning", tag, text);

    public void Error(string tag, string text) => Write("Error", tag, text);

    private static void Write(string level, string tag, string text) =>
        Console.Error.WriteLine(DateTime.Now.ToString("HH:mm:ss.ffff") + ": [" + tag + "]: " + level + ": " + text);
}
