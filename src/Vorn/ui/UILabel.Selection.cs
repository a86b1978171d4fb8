namespace Vorn.UI;

public partial class UILabel
{
    private const string SelectionMessage = "SetCurrentSelection";

    /// <summary>Shows the value of the drop-down list whose change callbacks run now (localised when its rows are keys).</summary>
    public void SetCurrentSelection()
    {
        if (UIPopupListAdvanced.current is not { } list)
        {
            return;
        }

        string? value = list.value;
        text = value is null ? "" : list.isLocalized ? Localization.Get(value) : value;
    }

    // a drop-down list's change message reaches the label it names as its receiver
    protected override void Awake()
    {
        base.Awake();
        RegisterMessage(SelectionMessage, SetCurrentSelection);
    }
}
