/*
 * Stores log calls as text in a concurrent queue, so connection threads can write while the test's
 * thread reads.
 */
using System.Collections.Concurrent;
using Vorn.Net;

namespace Vorn.Tests.Net;

/// <summary>Keeps every line a connection logs, prefixed with its kind.</summary>
internal sealed class RecordingNetLog : INetLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Each read copies the queue, so a list already taken does not gain later lines.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    public void Log(string line) => _lines.Enqueue("log " + line);

    public void LogError(string line) => _lines.Enqueue("error " + line);

    public void Info(string tag, string text) => _lines.Enqueue($"info {tag} {text}");

    public void LogException(string tag, Exception exception) => _lines.Enqueue($"exception {tag} {exception.Message}");
}
