namespace Vorn.UI;

/// <summary>The run's input state of the kit: its event cameras, the touches they track and the controls' class-wide values.</summary>
public sealed partial class UIKit
{
    /// <summary>What the UI cameras of the run share: touches, hovered and selected objects, class-wide handlers.</summary>
    internal UIEventState Events { get; } = new();

    /// <summary>What the UI cameras hit.</summary>
    internal UIHitIndex HitIndex { get; } = new();

    /// <summary>Grows whenever a panel joins or leaves the run.</summary>
    internal int PanelsVersion;

    /// <summary>The toggles of the run, for their groups.</summary>
    internal readonly List<UIToggle> Toggles = new();

    /// <summary>The scroll views of the run.</summary>
    internal readonly List<UIScrollView> ScrollViews = new();

    /// <summary>The particle layers that re-sort after every panel refresh.</summary>
    internal readonly List<IUIParticleLayer> Particles = new();

    /// <summary>The button running its handlers now, or none.</summary>
    internal UIButton? CurrentButton;

    /// <summary>The toggle whose change handlers run now, or none.</summary>
    internal UIToggle? CurrentToggle;

    /// <summary>The progress bar or slider whose change handlers run now, or none.</summary>
    internal UIProgressBar? CurrentProgressBar;

    /// <summary>The tween whose finish handlers run now, or none.</summary>
    internal UITweener? CurrentTweener;

    /// <summary>The input field whose handlers run now, or none.</summary>
    internal UIInput? CurrentInput;

    /// <summary>The input field that has the keyboard, or none.</summary>
    internal UIInput? SelectedInput;

    /// <summary>Whether a field asked for the native keyboard and it is not active yet.</summary>
    internal bool WaitForKeyboard;

    /// <summary>The drop-down list that is open or whose change handlers run, its drop-down object, and when the last close fades out.</summary>
    internal UIPopupListAdvanced? CurrentPopup;
    internal Vorn.Engine.Scene.GameObject? PopupChild;
    internal float PopupFadeOutComplete;

    /// <summary>The run's texts by key, for <see cref="Localization"/>.</summary>
    internal LocalizationState Localization { get; } = new();
}
