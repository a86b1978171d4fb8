using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Shows its child "active" while the toggle on its object is on and its child "inactive" while it is off.</summary>
/// <remarks>Thread: main only; set up once, when it first runs, then told by the toggle's change list.</remarks>
public class UIToggleExtend : Behaviour
{
    private const string StateMessage = "SetToggleState";

    private GameObject? _activeNode;
    private GameObject? _inactiveNode;
    private bool _init;
    private UIToggle? _toggle;

    /// <summary>Shows and hides the two children after the toggle's value; the argument is not used.</summary>
    public void SetToggleState(bool state)
    {
        bool on = _toggle is { IsDestroyed: false } t && t.value;
        UITools.SetActive(_activeNode, on);
        UITools.SetActive(_inactiveNode, !on);
    }

    protected override void Awake() => RegisterMessage(StateMessage, () => SetToggleState(false));

    protected override void Start()
    {
        if (_init)
        {
            return;
        }

        _init = true;
        _activeNode = Transform.Find("active")?.GameObject;
        _inactiveNode = Transform.Find("inactive")?.GameObject;
        _toggle = GetComponent<UIToggle>();
        if (_toggle is { } toggle)
        {
            toggle.onChange.Add(new EventDelegate(this, StateMessage));
            toggle.activeSprite = null;
        }

        SetToggleState(false);
    }
}
