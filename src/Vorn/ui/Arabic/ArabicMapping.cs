namespace Vorn.UI.Arabic;

/// <summary>A base letter and its isolated presentation form.</summary>
public readonly record struct ArabicMapping(char From, char To);
