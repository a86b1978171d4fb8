using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI.Windows;

/// <summary>
/// The alert: a title, a message whose height sizes the background, one answer button (confirm) or two,
/// and an optional close button.
/// </summary>
/// <remarks>
/// Thread: main only. An answer closes the window first (unless <see cref="IgnoreClose"/>) and then calls
/// back with true for the yes button and false for any other; the close button closes and calls the close
/// callback; closing through the manager with the escape flag answers false, or calls the close callback
/// when there is no answer callback.
/// </remarks>
public sealed class UIAlert : UIBase, ITemplateFields
{
    public const int ConfirmType = 1;
    public const int TwoButtonType = 2;

    public const string YesName = "btn_yes";
    public const string NoName = "btn_no";

    /// <summary>Height of the background for a message up to <see cref="MinHeight"/>.</summary>
    public const int BaseHeight = 450;

    public const int MinHeight = 200;

    /// <summary>A message taller than one line of this height is aligned left.</summary>
    public const int LineHeight = 46;

    /// <summary>How far from the middle the two buttons of a two-button alert sit.</summary>
    public const float ButtonOffset = 205f;

    public UISprite? bgContent;
    public UILabel? TitleLabel;
    public UILabel? MessageLabel;
    public UIButton? YesButton;
    public UIButton? NoButton;
    public UIButton? CloseButton;

    /// <summary>When set, an answer does not close the window.</summary>
    public bool IgnoreClose;

    private Action<bool>? _callback;
    private Action? _closeCallback;

    /// <summary>Takes "bgContent", "TitleLabel", "MessageLabel", "YesButton", "NoButton" and "CloseButton".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        bgContent = f.ComponentField<UISprite>(nameof(bgContent));
        TitleLabel = f.ComponentField<UILabel>(nameof(TitleLabel));
        MessageLabel = f.ComponentField<UILabel>(nameof(MessageLabel));
        YesButton = f.ComponentField<UIButton>(nameof(YesButton));
        NoButton = f.ComponentField<UIButton>(nameof(NoButton));
        CloseButton = f.ComponentField<UIButton>(nameof(CloseButton));
    }

    /// <param name="type"><see cref="ConfirmType"/> or <see cref="TwoButtonType"/>; any other leaves the buttons as they are.</param>
    public void Init(int type, string? title, string? message, string? yesText, string? noText, bool showClose,
        Action<bool>? callback, Action? closeCallback, bool ignoreClose)
    {
        WindowText.Set(TitleLabel, title);
        if (EngineObject.IsAlive(MessageLabel))
        {
            MessageLabel.text = message ?? string.Empty;
            // laid out now, so that its height is the new text's
            MessageLabel.ProcessText();
            int height = MessageLabel.height;
            MessageLabel.alignment = height > LineHeight ? UIText.Alignment.Left : UIText.Alignment.Center;
            if (EngineObject.IsAlive(bgContent))
            {
                bgContent.height = BaseHeight + Math.Max(0, height - MinHeight);
            }
        }

        WindowText.Set(YesButton, yesText);
        WindowText.Set(NoButton, noText);
        WindowText.Show(CloseButton, showClose);
        _callback = callback;
        _closeCallback = closeCallback;
        if (type == TwoButtonType)
        {
            WindowText.Show(YesButton, true);
            WindowText.Show(NoButton, true);
            WindowText.PlaceX(YesButton, -ButtonOffset);
            WindowText.PlaceX(NoButton, ButtonOffset);
        }
        else if (type == ConfirmType)
        {
            WindowText.Show(YesButton, true);
            WindowText.PlaceX(YesButton, 0f);
            WindowText.Show(NoButton, false);
        }

        IgnoreClose = ignoreClose;
    }

    public override void OnClick(GameObject button)
    {
        bool yes = button.Name == YesName;
        Action<bool>? callback = _callback;
        if (!IgnoreClose)
        {
            Close();
        }

        callback?.Invoke(yes);
    }

    public override void OnClickClose()
    {
        Action? callback = _closeCallback;
        Close();
        callback?.Invoke();
    }

    public override void OnClose()
    {
        if (_callback is { } answer)
        {
            answer(false);
        }
        else
        {
            _closeCallback?.Invoke();
        }
    }
}
