using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.UI.Windows;

/// <summary>The update notice: a title, a message, a banner picture loaded by its resource path, and one button.</summary>
/// <remarks>Thread: main only. Only the yes button answers: it closes the window, then calls back.</remarks>
public sealed class UIUpdateAnnounce : UIBase, ITemplateFields
{
    public UILabel? TitleLabel;
    public UILabel? MessageLabel;
    public UITexture? BannerTexture;
    public UIButton? YesButton;

    private Action? _callback;

    /// <summary>Takes "TitleLabel", "MessageLabel", "BannerTexture" and "YesButton".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        TitleLabel = f.ComponentField<UILabel>(nameof(TitleLabel));
        MessageLabel = f.ComponentField<UILabel>(nameof(MessageLabel));
        BannerTexture = f.ComponentField<UITexture>(nameof(BannerTexture));
        YesButton = f.ComponentField<UIButton>(nameof(YesButton));
    }

    /// <param name="banner">Resource path of the banner texture; one that cannot be loaded leaves the template's picture.</param>
    public void Init(string? title, string? message, string? banner, string? buttonText, Action? callback)
    {
        WindowText.Set(TitleLabel, title);
        WindowText.Set(MessageLabel, message);
        ResCache.SetUITextureAsync(BannerTexture, banner, null, showLoading: true);
        WindowText.Set(YesButton, buttonText);
        _callback = callback;
    }

    public override void OnClick(GameObject button)
    {
        if (button.Name != UIAlert.YesName)
        {
            return;
        }

        Action? callback = _callback;
        Close();
        callback?.Invoke();
    }
}
