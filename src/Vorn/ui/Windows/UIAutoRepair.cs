using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Platform;

namespace Vorn.UI.Windows;

/// <summary>
/// The network diagnosis: shows a title and a message while the native side checks the network (op code
/// 20), optionally followed by the upload of the game's log file (op code 21), and hands the native result
/// to the scripts.
/// </summary>
/// <remarks>
/// Thread: main only. The result handler stays with the native bridge after the window has gone: it carries
/// the callback and closes whichever diagnosis window is registered when the result comes, never the window
/// object that started it.
/// </remarks>
public sealed class UIAutoRepair : UIBase, ITemplateFields
{
    public const int PingOpCode = 20;
    public const int UploadOpCode = 21;

    public UILabel? TitleLabel;
    public UILabel? MessageLabel;
    public UIButton? CloseButton;

    private Action<string>? _callback;
    private Action? _closeCallback;

    /// <summary>Takes "TitleLabel", "MessageLabel" and "CloseButton".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        TitleLabel = f.ComponentField<UILabel>(nameof(TitleLabel));
        MessageLabel = f.ComponentField<UILabel>(nameof(MessageLabel));
        CloseButton = f.ComponentField<UIButton>(nameof(CloseButton));
    }

    /// <summary>The diagnosis alone: its result JSON goes to <paramref name="callback"/>.</summary>
    public void Init(string? title, string? message, string? urls, bool inGame, bool showClose, Action<string>? callback, Action? closeCallback)
    {
        Show(title, message, showClose, callback, closeCallback);
        VORNSDK.Instance?.GetPingRes2(PingOpCode, urls, inGame, new Result(callback).OnRepairFinish);
    }

    /// <summary>The diagnosis, then the upload of the log file at <paramref name="logPath"/>; the upload's result JSON goes to <paramref name="callback"/>.</summary>
    public void Init(string? title, string? message, string? urls, bool inGame, string? playerID, string? logPath, bool showClose,
        Action<string>? callback, Action? closeCallback)
    {
        Show(title, message, showClose, callback, closeCallback);
        VORNUtils.UploadGameLogFile2(urls ?? string.Empty, inGame, playerID ?? string.Empty, logPath ?? string.Empty, new Result(callback).OnRepairFinish);
    }

    /// <summary>The native result arrived: the diagnosis window closes, then the callback hears it.</summary>
    public void OnRepairFinish(string? jsonStr) => new Result(_callback).OnRepairFinish(jsonStr);

    public override void OnClickClose()
    {
        Action? closeCallback = _closeCallback;
        Close();
        VORNSDK.Instance?.CancelPing();
        closeCallback?.Invoke();
    }

    public override void OnClose()
    {
        VORNSDK.Instance?.CancelPing();
        if (_callback is { } callback)
        {
            callback(string.Empty);
        }
        else
        {
            _closeCallback?.Invoke();
        }
    }

    private void Show(string? title, string? message, bool showClose, Action<string>? callback, Action? closeCallback)
    {
        WindowText.Set(TitleLabel, title);
        WindowText.Set(MessageLabel, message);
        WindowText.Show(CloseButton, showClose);
        _callback = callback;
        _closeCallback = closeCallback;
    }

    /// <summary>What the native side's answer does, whenever it comes.</summary>
    private sealed class Result(Action<string>? callback)
    {
        public void OnRepairFinish(string? jsonStr)
        {
            UIManager.Close(UIManager.AutoRepair);
            callback?.Invoke(jsonStr ?? string.Empty);
        }
    }
}
