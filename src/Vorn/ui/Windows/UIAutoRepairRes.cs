using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI.Windows;

/// <summary>
/// The diagnosis result: the details the scripts pass as JSON, one answer button or two, and copy actions
/// whose key tells the scripts what to copy. In Arabic the two buttons change sides.
/// </summary>
/// <remarks>Thread: main only. The no button calls back and leaves the window open; yes closes it first.</remarks>
public sealed class UIAutoRepairRes : UIBase, ITemplateFields
{
    /// <summary>How far from the middle the two buttons sit.</summary>
    public const float ButtonOffset = 225f;

    public UILabel? TitleLabel;
    public UILabel? MessageLabel;
    public UILabel? MessageLabel2;
    public UILabel? MessageLabel3;
    public UILabel? PlayerNameLabel => _player.Name;
    public UILabel? PlayerNameLabel2 => _player.Name2;
    public UILabel? PlayerIDLabel => _player.ID;
    public UILabel? PlayerIDLabel2 => _player.ID2;
    public UILabel? KingdomIDLabel => _player.Kingdom;
    public UILabel? KingdomIDLabel2 => _player.Kingdom2;
    public UILabel? PlayerLevelLabel => _player.Level;
    public UILabel? PlayerLevelLabel2 => _player.Level2;
    public UILabel? CastleLevelLabel;
    public UILabel? CastleLevelLabel2;
    public UIButton? YesButton;
    public UIButton? NoButton;
    public UIButton? CopyButton;

    private PlayerLabels _player;
    private Action? _callback;
    private Action? _callback2;
    private Action<string>? _copyCallback;

    /// <summary>Takes every label and button by its name.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        TitleLabel = f.ComponentField<UILabel>(nameof(TitleLabel));
        MessageLabel = f.ComponentField<UILabel>(nameof(MessageLabel));
        MessageLabel2 = f.ComponentField<UILabel>(nameof(MessageLabel2));
        MessageLabel3 = f.ComponentField<UILabel>(nameof(MessageLabel3));
        _player = new PlayerLabels(f);
        CastleLevelLabel = f.ComponentField<UILabel>(nameof(CastleLevelLabel));
        CastleLevelLabel2 = f.ComponentField<UILabel>(nameof(CastleLevelLabel2));
        YesButton = f.ComponentField<UIButton>(nameof(YesButton));
        NoButton = f.ComponentField<UIButton>(nameof(NoButton));
        CopyButton = f.ComponentField<UIButton>(nameof(CopyButton));
    }

    /// <summary>One button: the no button stays as the template has it.</summary>
    public void Init(string? title, string? info, Action? callback, Action<string>? copyCallback) => Fill(title, WindowRecord.Parse(info), callback, copyCallback);

    /// <summary>Two buttons, yes on the left and no on the right (the other way round in Arabic).</summary>
    public void Init(string? title, string? info, Action? yesCallback, Action? noCallback, Action<string>? copyCallback)
    {
        _callback2 = noCallback;
        WindowRecord record = WindowRecord.Parse(info);
        Fill(title, record, yesCallback, copyCallback);
        WindowText.Show(NoButton, true);
        WindowText.Set(NoButton, record.Text("no_text"));
        float side = VORNCore.IsArabic ? -1f : 1f;
        WindowText.PlaceX(YesButton, -ButtonOffset * side);
        WindowText.PlaceX(NoButton, ButtonOffset * side);
    }

    public override void OnClick(GameObject button)
    {
        switch (button.Name)
        {
            case UIAlert.YesName:
                Action? yes = _callback;
                Close();
                yes?.Invoke();
                break;
            case "btn_copy":
                _copyCallback?.Invoke("copy");
                break;
            case "message_label3":
                _copyCallback?.Invoke("link");
                break;
            case UIAlert.NoName:
                _callback2?.Invoke();
                break;
        }
    }

    public override void OnClose() => _callback?.Invoke();

    private void Fill(string? title, WindowRecord record, Action? callback, Action<string>? copyCallback)
    {
        WindowText.Set(TitleLabel, title);
        WindowText.Set(MessageLabel, record.Text("message"));
        WindowText.Set(MessageLabel2, record.Text("message2"));
        WindowText.Set(MessageLabel3, record.Text("message3"));
        _player.Fill(record);
        WindowText.Set(CastleLevelLabel, record.Text("castle_level"));
        WindowText.Set(CastleLevelLabel2, record.Text("castle_level_v"));
        WindowText.Set(YesButton, record.Text("yes_text"));
        _callback = callback;
        _copyCallback = copyCallback;
    }
}
