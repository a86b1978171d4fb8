/*
 * Keeps resource warnings and errors in one list in call order, so tests can count lines by tag or
 * read only the errors.
 */
using Vorn.Resources;

namespace Vorn.Tests.Resources.Support;

internal sealed class CapturingResourceLog : IResourceLog
{
    public List<(string Level, string Tag, string Text)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == "Error").Select(l => l.Tag + ": " + l.Text);

    public void Warning(string tag, string text) => Lines.Add(("Warning", tag, text));

    public void Error(string tag, string text) => Lines.Add(("Error", tag, text));
}
