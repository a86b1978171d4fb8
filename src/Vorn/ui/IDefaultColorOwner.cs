namespace Vorn.UI;

/// <summary>
/// A component of the kit that remembers a widget's default colour (the kit's button colour), so that a fade
/// can record the colour the widget has now before it changes the alpha.
/// </summary>
/// <remarks>Nothing in the kit implements it yet. Thread: main only.</remarks>
public interface IDefaultColorOwner
{
    /// <summary>Takes the target's current colour as its default colour.</summary>
    void ResetDefaultColor();
}
