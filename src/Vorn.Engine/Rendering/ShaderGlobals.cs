using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The values and keywords every shader of one engine can read: a uniform a draw's block and material
/// leave unset takes the global value. Global keywords join each material's when a variant is chosen.
/// Thread: main only.
/// </summary>
public sealed class ShaderGlobals : PropertyValues
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>Grows with every keyword change.</summary>
    public int KeywordVersion { get; private set; }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Add(keyword))
        {
            KeywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Remove(keyword))
        {
            KeywordVersion++;
        }
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The bits of the global keywords that <paramref name="shader"/> declares; cached per shader until a keyword changes.</summary>
    public ulong KeywordMask(Shader shader) => shader.GlobalMask(this);
}
