namespace Vorn.UI.Arabic;

/// <summary>A diacritic taken out of a run and where it goes back.</summary>
public record struct TashkeelLocation(char tashkeel, int position);
