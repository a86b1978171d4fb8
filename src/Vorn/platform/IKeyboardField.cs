namespace Vorn.Platform;

/// <summary>
/// The input field that opened the native keyboard, as the keyboard wrapper sees it: the widget kit's input
/// field implements it, and the wrapper removes its focus when the player presses the keyboard's done action.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public interface IKeyboardField
{
    /// <summary>Deselects the field, which ends its edit.</summary>
    void RemoveFocus();
}
