namespace Vorn.UI.Arabic;

/// <summary>
/// One row of the ligature table: the letters it replaces and its presentation forms
/// ('\0' where the ligature has no such form). Immutable; any thread.
/// </summary>
public sealed record ArabicLigature(string Name, string Letters, char Isolated, char Initial, char Medial, char Final)
{
    /// <summary>The form for a form index of <see cref="ArabicReshaper"/>, or '\0'.</summary>
    public char Form(int form) => form switch
    {
        ArabicReshaper.ISOLATED => Isolated,
        ArabicReshaper.INITIAL => Initial,
        ArabicReshaper.MEDIAL => Medial,
        ArabicReshaper.FINAL => Final,
        _ => '\0',
    };
}
