namespace Vorn.UI;

/// <summary>The run's localised texts: the languages, each key's texts in them, and the current language.</summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class LocalizationState
{
    public readonly List<string> Languages = new();
    public readonly Dictionary<string, string[]> Texts = new(StringComparer.Ordinal);
    public int Current = -1;
    public Action? OnLocalize;
}
