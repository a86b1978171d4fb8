namespace Vorn.UI.Bidi;

/// <summary>A label's adjustments of the bidirectional run.</summary>
[Flags]
public enum ArabicType
{
    None = 0,
    /// <summary>Right-to-left paragraph with Arabic letter marks.</summary>
    Alm = 1,
    /// <summary>"/" counts as a separator between numbers and Latin letters as numbers.</summary>
    Cs_to = 2,
    /// <summary>"#" counts as a number.</summary>
    Et_to = 4,
}
