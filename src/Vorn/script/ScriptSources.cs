namespace Vorn.Script;

/// <summary>
/// Which copy of each script a state ran (the package's or the data folder's), so that an error line that
/// starts with a chunk name and line ("main:7: ...") can say which file that is.
/// </summary>
/// <remarks>Thread: main only (reads happen inside calls into the state, reports on the main thread).</remarks>
internal sealed class ScriptSources
{
    private const int MaxNames = 4096;

    private readonly Dictionary<string, string> _origins = new(StringComparer.Ordinal);

    /// <summary>Reads through <see cref="LuaFileUtils"/> and remembers where the script came from.</summary>
    public byte[]? Read(IReadOnlyList<string> patterns, string name)
    {
        byte[]? bytes = LuaFileUtils.ReadFile(patterns, name, out string? origin);
        if (origin is not null && (_origins.Count < MaxNames || _origins.ContainsKey(ChunkName(name))))
        {
            _origins[ChunkName(name)] = origin;
        }

        return bytes;
    }

    public void Clear() => _origins.Clear();

    /// <summary>
    /// The message with the file of its leading chunk added after it: "main:7: boom (main: data folder
    /// /home/u/.local/share/vorn/Bundles/Android/src/main.lua)". Other messages come back unchanged.
    /// </summary>
    public string Annotate(string message)
    {
        int colon = message.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !_origins.TryGetValue(message[..colon], out string? origin))
        {
            return message;
        }

        int line = colon + 1;
        while (line < message.Length && char.IsAsciiDigit(message[line]))
        {
            line++;
        }

        if (line == colon + 1 || line >= message.Length || message[line] != ':')
        {
            return message;
        }

        // the file goes at the end of the first line, so the one-line console shows it too
        int end = message.IndexOf('\n', StringComparison.Ordinal);
        string suffix = " (" + message[..colon] + ": " + origin + ")";
        return end < 0 ? message + suffix : message[..end] + suffix + message[end..];
    }

    private static string ChunkName(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
}
