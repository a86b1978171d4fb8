namespace Vorn.UI;

/// <summary>
/// A chat line that keeps its focus: a tap elsewhere (the send button, the list) does not take the keyboard
/// away; only <see cref="Deselect"/> does.
/// </summary>
/// <remarks>Thread: main only, as its base.</remarks>
public class ChatInput : UIInput
{
    /// <summary>A selection passes to the field; a deselection is ignored.</summary>
    public override void OnSelect(bool selected)
    {
        if (selected)
        {
            base.OnSelect(true);
        }
    }

    /// <summary>Takes the focus away.</summary>
    public void Deselect()
    {
        base.OnSelect(false);
        if (ReferenceEquals(UICamera.selectedObject, GameObject))
        {
            UICamera.selectedObject = null;
        }
    }
}
