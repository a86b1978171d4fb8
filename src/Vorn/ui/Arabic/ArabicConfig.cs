namespace Vorn.UI.Arabic;

/// <summary>Which ligatures the label shaper applies. Read-only after start; any thread.</summary>
public static class ArabicConfig
{
    private static readonly HashSet<string> s_enabled =
    [
        "ARABIC LIGATURE ALLAH",
        "ARABIC LIGATURE LAM WITH ALEF",
        "ARABIC LIGATURE LAM WITH ALEF WITH HAMZA ABOVE",
        "ARABIC LIGATURE LAM WITH ALEF WITH HAMZA BELOW",
        "ARABIC LIGATURE LAM WITH ALEF WITH MADDA ABOVE",
    ];

    /// <summary>Ligature name to whether it is applied; one row per ligature of <see cref="ArabicReshaper.LIGATURES"/>.</summary>
    public static IReadOnlyDictionary<string, bool> LigaturesConf { get; } = Build();

    private static Dictionary<string, bool> Build()
    {
        var conf = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (ArabicLigature ligature in ArabicReshaper.LIGATURES)
        {
            conf[ligature.Name] = s_enabled.Contains(ligature.Name);
        }
        return conf;
    }
}
