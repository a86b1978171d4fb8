using System.Collections;
using System.Globalization;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Routines;
using Vorn.Engine.Scene;

namespace Vorn.UI.Windows;

/// <summary>
/// The account ban notice: the details of a ban from a JSON record, a line counting the remaining ban time
/// down once a second, two answer buttons and copy actions whose key tells the scripts what to copy.
/// </summary>
/// <remarks>
/// Thread: main only. The countdown only shows the time: it neither closes the window nor calls back at 0.
/// Opening the notice again replaces the countdown rather than running a second one beside it.
/// </remarks>
public sealed class UIAccountBanned : UIBase, ITemplateFields
{
    /// <summary>"ban_until_time" values of a ban that never ends.</summary>
    public const int ForeverMark = -1;

    public const int ForeverMark2 = int.MaxValue;

    public UILabel? TitleLabel;
    public UILabel? MessageLabel;
    public UILabel? MessageLabel2;

    /// <summary>The countdown line.</summary>
    public UILabel? MessageLabel3;

    public UILabel? MessageLabel4;
    public UILabel? PlayerNameLabel => _player.Name;
    public UILabel? PlayerNameLabel2 => _player.Name2;
    public UILabel? PlayerIDLabel => _player.ID;
    public UILabel? PlayerIDLabel2 => _player.ID2;
    public UILabel? KingdomIDLabel => _player.Kingdom;
    public UILabel? KingdomIDLabel2 => _player.Kingdom2;
    public UILabel? PlayerLevelLabel => _player.Level;
    public UILabel? PlayerLevelLabel2 => _player.Level2;
    public UILabel? BanReasonLabel;
    public UILabel? BanReasonLabel2;
    public UIButton? YesButton;
    public UIButton? NoButton;

    private PlayerLabels _player;
    private int _bannedTime;
    private string _bannedDesc = "{1}";
    private Action<bool>? _callback;
    private Action<string>? _copyCallback;
    private Coroutine? _countdown;

    /// <summary>Seconds of ban left, as the countdown shows them.</summary>
    public int BannedTime => _bannedTime;

    /// <summary>Takes every label and button by its name.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        TitleLabel = f.ComponentField<UILabel>(nameof(TitleLabel));
        MessageLabel = f.ComponentField<UILabel>(nameof(MessageLabel));
        MessageLabel2 = f.ComponentField<UILabel>(nameof(MessageLabel2));
        MessageLabel3 = f.ComponentField<UILabel>(nameof(MessageLabel3));
        MessageLabel4 = f.ComponentField<UILabel>(nameof(MessageLabel4));
        _player = new PlayerLabels(f);
        BanReasonLabel = f.ComponentField<UILabel>(nameof(BanReasonLabel));
        BanReasonLabel2 = f.ComponentField<UILabel>(nameof(BanReasonLabel2));
        YesButton = f.ComponentField<UIButton>(nameof(YesButton));
        NoButton = f.ComponentField<UIButton>(nameof(NoButton));
    }

    /// <param name="info">The ban record; text that is no JSON object reads as a record without members.</param>
    public void Init(string? title, string? info, Action<bool>? callback, Action<string>? copyCallback)
    {
        WindowText.Set(TitleLabel, title);
        WindowRecord record = WindowRecord.Parse(info);
        WindowText.Set(MessageLabel, record.Text("message"));
        WindowText.Set(MessageLabel2, record.Text("message2"));
        WindowText.Set(MessageLabel4, record.Text("message4"));
        _player.Fill(record);
        WindowText.Set(BanReasonLabel, record.Text("ban_reason"));
        WindowText.Set(BanReasonLabel2, record.Text("ban_reason_v"));

        StopCountdown();
        int until = record.Int("ban_until_time");
        if (until is ForeverMark or ForeverMark2)
        {
            WindowText.Set(MessageLabel3, record.Text("ban_forever"));
        }
        else
        {
            _bannedTime = record.Int("ban_time");
            _bannedDesc = record.Text("ban_until");
            _countdown = IsActiveAndEnabled ? StartCoroutine(Countdown()) : null;
        }

        WindowText.Set(YesButton, record.Text("yes_text"));
        WindowText.Set(NoButton, record.Text("no_text"));
        _callback = callback;
        _copyCallback = copyCallback;
    }

    public override void OnClick(GameObject button)
    {
        switch (button.Name)
        {
            case UIAlert.YesName:
                Answer(true);
                break;
            case "btn_copy":
                _copyCallback?.Invoke("line_id");
                break;
            case "btn_copy2":
                _copyCallback?.Invoke("player_id");
                break;
            case "message_label2":
                _copyCallback?.Invoke("link");
                break;
            default:
                Answer(false);
                break;
        }
    }

    /// <summary>
    /// The time text of <paramref name="seconds"/> (0 or more): days followed by "d:" when there are any,
    /// then hours, minutes and seconds of two digits each, joined by ":".
    /// </summary>
    public static string SecondsToTimeString(int seconds)
    {
        int s = Math.Max(0, seconds);
        int days = s / 86400;
        int hours = s % 86400 / 3600;
        int minutes = s % 3600 / 60;
        int rest = s % 60;
        string clock = string.Create(CultureInfo.InvariantCulture, $"{hours:00}:{minutes:00}:{rest:00}");
        return days > 0 ? string.Create(CultureInfo.InvariantCulture, $"{days}d:{clock}") : clock;
    }

    /// <summary>
    /// The countdown line: the record's format with "{0}" as the empty text and "{1}" as the time. The format
    /// comes from outside, so it is filled by replacing those two marks, never read as a composite format.
    /// </summary>
    public static string CountdownLine(string format, int seconds) =>
        format.Replace("{0}", string.Empty, StringComparison.Ordinal).Replace("{1}", SecondsToTimeString(seconds), StringComparison.Ordinal);

    private void Answer(bool yes)
    {
        Action<bool>? callback = _callback;
        Close();
        callback?.Invoke(yes);
    }

    private void StopCountdown()
    {
        if (_countdown is not null)
        {
            StopCoroutine(_countdown);
            _countdown = null;
        }
    }

    private IEnumerator Countdown()
    {
        var second = new WaitForSeconds(1f);
        while (_bannedTime > 0)
        {
            WindowText.Set(MessageLabel3, CountdownLine(_bannedDesc, _bannedTime));
            yield return second;
            _bannedTime--;
        }

        WindowText.Set(MessageLabel3, string.Empty);
        _countdown = null;
    }
}
