using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Platform;
using Vorn.Resources;
using Vorn.UI.Windows;

namespace Vorn.UI;

/// <summary>
/// The system-window manager: makes each window from its object template "Loading/Asset/" + name under the
/// loading-layer UI root when it is first opened, keeps at most one window per name, hands it its
/// arguments, and destroys it when it closes. Windows know nothing of each other: no order, no stack.
/// </summary>
/// <remarks>
/// Thread: main only. The window table belongs to the run (the current kit context). A window that cannot
/// be made (no template, a template without the window's component, no loading UI root, a name that is no
/// plain identifier) is logged, registers nothing and returns none; its opening operation then tells the
/// callback what closing the window unanswered would have told it, so that a script waiting for an answer
/// goes on: false for a question, the empty text for the diagnosis, the plain callback for a notice, and
/// the login window's closing broadcast.
/// </remarks>
public static class UIManager
{
    /// <summary>Where the window templates live: this folder and the window's name.</summary>
    public const string TemplateFolder = "Loading/Asset/";

    /// <summary>Windows sit this far in front of the loading UI root, over whatever else it shows.</summary>
    public const float WindowZ = -5000f;

    public const string Splash = "ui_splash";
    public const string Loading = "ui_loading";
    public const string Login = "ui_login_window";
    public const string PcLogin = "ui_pc_login_window";
    public const string KoInform = "ui_ko_inform";
    public const string Alert = "ui_alert";
    public const string Tip = "ui_tip";
    public const string UpdateAnnounce = "ui_update_announce";
    public const string AccountBanned = "ui_account_banned";
    public const string AutoRepair = "ui_auto_repair";
    public const string AutoRepairRes = "ui_auto_repair_res";
    public const string SdkChat = "ui_chat_sdk_window";

    private const string LogTag = "UIManager";

    /// <summary>The registered window of that name as a <typeparamref name="T"/>, a new one, or none.</summary>
    public static T? InitUIComponent<T>(string? name)
        where T : UIBase
    {
        Dictionary<string, UIBase> windows = Windows();
        if (name is not null && windows.TryGetValue(name, out UIBase? known))
        {
            if (!EngineObject.IsAlive(known))
            {
                // as long as the entry stands the name stays taken; Close forgets it
                VORNLog.Warning(LogTag, "window {0} was destroyed without the manager; close it before opening it again", name);
                return null;
            }

            return known as T;
        }

        if (!IsWindowName(name))
        {
            VORNLog.Error(LogTag, "\"{0}\" is no window name: letters, digits and underscores only", name ?? "");
            return null;
        }

        if (VORNCore.Instance?.loadingUIRoot is not { } root)
        {
            VORNLog.Error(LogTag, "window {0}: there is no loading UI root to open it under", name);
            return null;
        }

        GameObject? go = ResCache.AddGameObject(root.GameObject, TemplateFolder + name);
        if (go is null)
        {
            VORNLog.Error(LogTag, "window {0}: its template {1}{0} cannot be made", name, TemplateFolder);
            return null;
        }

        if (go.GetComponent<T>() is not { } window)
        {
            VORNLog.Error(LogTag, "window {0}: the root of its template carries no {1}", name, typeof(T).Name);
            EngineObject.DestroyImmediate(go);
            return null;
        }

        Vector3 p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = new Vector3(p.X, p.Y, WindowZ);
        window.UIName = name;
        windows[name] = window;
        return window;
    }

    /// <summary>The registered window of that name, or none.</summary>
    internal static UIBase? GetUIComponent(string? name) =>
        name is not null && Windows().TryGetValue(name, out UIBase? window) ? window : null;

    /// <summary>Whether a window is registered under the name and still exists.</summary>
    public static bool IsOpen(string? name) => EngineObject.IsAlive(GetUIComponent(name));

    /// <summary>
    /// Forgets the window, runs its <see cref="UIBase.OnClose"/> when <paramref name="esc"/> is set, and
    /// destroys it. The entry goes first, so the window's handlers and callbacks may open a new window of
    /// the same name, which stays.
    /// </summary>
    public static void Close(string? name, bool esc = false)
    {
        if (name is null || !Windows().Remove(name, out UIBase? window))
        {
            return;
        }

        try
        {
            if (esc && EngineObject.IsAlive(window))
            {
                window.OnClose();
            }
        }
        finally
        {
            // a handler that fails leaves no window behind
            if (EngineObject.IsAlive(window))
            {
                window.Dispose();
            }
        }
    }

    /// <summary>Destroys every registered window that still exists, running none of their handlers or callbacks.</summary>
    public static void CloseAll()
    {
        Dictionary<string, UIBase> windows = Windows();
        if (windows.Count == 0)
        {
            return;
        }

        var open = new UIBase[windows.Count];
        windows.Values.CopyTo(open, 0);
        windows.Clear();
        foreach (UIBase window in open)
        {
            if (EngineObject.IsAlive(window))
            {
                window.Dispose();
            }
        }
    }

    /// <summary>The object of the window of that name, made if needed from any template whose root carries a window; its initialiser is not run.</summary>
    public static GameObject? OpenUIComponent(string? name) => InitUIComponent<UIBase>(name)?.GameObject;

    public static UISplash? ShowSplash(Action? callback)
    {
        UISplash? window = Open<UISplash>(Splash, callback);
        window?.Init(callback);
        return window;
    }

    public static UIKoInform? ShowKoInform(Action? callback)
    {
        UIKoInform? window = Open<UIKoInform>(KoInform, callback);
        window?.Init(callback);
        return window;
    }

    public static UILoading? ShowLoading()
    {
        UILoading? window = InitUIComponent<UILoading>(Loading);
        window?.Init();
        return window;
    }

    public static UIAccountBanned? ShowBanned(string? title, string? info, Action<bool>? callback, Action<string>? copyCallback)
    {
        UIAccountBanned? window = Open<UIAccountBanned>(AccountBanned, callback is null ? null : () => callback(false));
        window?.Init(title, info, callback, copyCallback);
        return window;
    }

    public static UIAlert? ShowConfirmAlert(string? title, string? message, string? yesText, bool showClose, Action<bool>? callback,
        Action? closeCallback = null, bool ignoreClose = false) =>
        OpenAlert(UIAlert.ConfirmType, title, message, yesText, string.Empty, showClose, callback, closeCallback, ignoreClose);

    public static UIAlert? ShowAlert(string? title, string? message, string? yesText, string? noText, bool showClose, Action<bool>? callback,
        Action? closeCallback = null, bool ignoreClose = false) =>
        OpenAlert(UIAlert.TwoButtonType, title, message, yesText, noText, showClose, callback, closeCallback, ignoreClose);

    public static UIUpdateAnnounce? ShowUpdateAnnounce(string? title, string? message, string? banner, string? buttonText, Action? callback)
    {
        UIUpdateAnnounce? window = Open<UIUpdateAnnounce>(UpdateAnnounce, callback);
        window?.Init(title, message, banner, buttonText, callback);
        return window;
    }

    /// <summary>The network diagnosis against <paramref name="urls"/>; its native result goes to <paramref name="callback"/>.</summary>
    public static UIAutoRepair? ShowAutoRepair(string? title, string? message, string? urls, bool inGame, bool showClose,
        Action<string>? callback, Action? closeCallback = null)
    {
        UIAutoRepair? window = Open<UIAutoRepair>(AutoRepair, NoResult(callback));
        window?.Init(title, message, urls, inGame, showClose, callback, closeCallback);
        return window;
    }

    /// <summary>The diagnosis followed by the upload of the log file; the upload's result goes to <paramref name="callback"/>.</summary>
    public static UIAutoRepair? ShowAutoRepair(string? title, string? message, string? urls, bool inGame, string? playerID, string? logPath,
        bool showClose, Action<string>? callback, Action? closeCallback = null)
    {
        UIAutoRepair? window = Open<UIAutoRepair>(AutoRepair, NoResult(callback));
        if (window is null)
        {
            return null;
        }

        window.Init(title, message, urls, inGame, playerID, logPath, showClose, callback, closeCallback);
        // a refused upload has answered and closed the window already
        return window.IsDestroyed ? null : window;
    }

    public static UIAutoRepairRes? ShowAutoRepairRes(string? title, string? info, Action? callback, Action<string>? copyCallback)
    {
        UIAutoRepairRes? window = Open<UIAutoRepairRes>(AutoRepairRes, callback);
        window?.Init(title, info, callback, copyCallback);
        return window;
    }

    public static UIAutoRepairRes? ShowAutoRepairRes(string? title, string? info, Action? yesCallback, Action? noCallback, Action<string>? copyCallback)
    {
        UIAutoRepairRes? window = Open<UIAutoRepairRes>(AutoRepairRes, yesCallback);
        window?.Init(title, info, yesCallback, noCallback, copyCallback);
        return window;
    }

    public static UITip? ShowTip(string? message)
    {
        UITip? window = InitUIComponent<UITip>(Tip);
        window?.ShowTip(message);
        return window;
    }

    public static UISdkChat? SetGmChat(string? errorMsg)
    {
        UISdkChat? window = InitUIComponent<UISdkChat>(SdkChat);
        window?.Init(errorMsg);
        return window;
    }

    public static UISdkChat? SetGmChat(string? errorMsg, string? playerID, string? playerName, string? displayPlayerID)
    {
        UISdkChat? window = InitUIComponent<UISdkChat>(SdkChat);
        window?.Init(errorMsg, playerID, playerName, displayPlayerID);
        return window;
    }

    public static UIPcLogin? SetPcLogin(string? normalBtnText, string? config, Action<string>? callback)
    {
        UIPcLogin? window = InitUIComponent<UIPcLogin>(PcLogin);
        window?.Init(normalBtnText, config, callback);
        return window;
    }

    public static UILogin? SetLogin()
    {
        UILogin? window = Open<UILogin>(Login, static () => VORNSDK.Instance?.BeCallFunc(UILogin.ClosedMessage));
        window?.Init();
        return window;
    }

    public static void SetLoadingBottomActive(bool active) => OpenLoading()?.SetBottomActive(active);

    public static void SetLoadingVersion(string? version) => OpenLoading()?.SetVersionLabel(version);

    public static void SetLoadingMessage(string? message) => OpenLoading()?.SetMessageLabel(message);

    public static void SetLoadingProgress(string? progress) => OpenLoading()?.SetProgressLabel(progress);

    /// <summary>Sets the bar at once.</summary>
    public static void SetLoadingProgress(float progress, bool notify) => OpenLoading()?.SetProgress(progress, notify);

    /// <summary>A new target of the smoothed bar, approached at <paramref name="step"/> per second.</summary>
    public static void SetLoadingProgress(float progress, float step, bool notify) => OpenLoading()?.SetProgress(progress, step, notify);

    /// <summary>Whether the name can be a window's: its template path is the folder and the name, nothing more.</summary>
    internal static bool IsWindowName([NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    private static UIAlert? OpenAlert(int type, string? title, string? message, string? yesText, string? noText, bool showClose,
        Action<bool>? callback, Action? closeCallback, bool ignoreClose)
    {
        UIAlert? window = Open<UIAlert>(Alert, callback is not null ? () => callback(false) : closeCallback);
        window?.Init(type, title, message, yesText, noText, showClose, callback, closeCallback, ignoreClose);
        return window;
    }

    /// <summary>
    /// The window as <see cref="InitUIComponent{T}"/> gives it; when there is none, <paramref name="unanswered"/>
    /// tells the script waiting for it what closing the window unanswered would have told it.
    /// </summary>
    private static T? Open<T>(string name, Action? unanswered)
        where T : UIBase
    {
        T? window = InitUIComponent<T>(name);
        if (window is null)
        {
            unanswered?.Invoke();
        }

        return window;
    }

    private static Action? NoResult(Action<string>? callback) => callback is null ? null : () => callback(string.Empty);

    private static UILoading? OpenLoading() => GetUIComponent(Loading) is UILoading { IsDestroyed: false } loading ? loading : null;

    private static Dictionary<string, UIBase> Windows() => UIKitContext.Current.Windows;
}
