/*
 * Opens the window manager to Lua: a single registration chain ties each script name to a static
 * lambda that forwards to the UIManager method, so no state is kept here and the rules about
 * windows stay in UIManager. Forms of up to six arguments are typed lambdas handed to LuaFn.Of.
 * Longer ones are LuaWide entries made of an argument count, a predicate testing the type at each
 * position, and a body that reads the arguments by position from 1 and pushes the result.
 * Predicate and body of a wide form describe the same layout twice, so they must change together;
 * Texts and Upload hold the tests that several predicates share.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

/// <summary>
/// The scripts' "UIManager" library: its 21 functions in their order. Defaulted arguments and overloads are
/// chosen by the number of arguments; a count that fits no form is refused with the runtime's
/// "invalid arguments to method" error. The opening functions give the window back as a component.
/// </summary>
public static class UIManagerWrap
{
    /// <summary>
    /// Each lambda spells out the arguments it forwards, so an optional parameter added to a
    /// UIManager method stays at its default for scripts until a form here passes it. Within each
    /// overload set the argument counts differ, for example 1, 2 and 3 for SetLoadingProgress, and
    /// this is what lets the count alone pick the form.
    /// </summary>
    public static void Register(LuaState state) => state.Library("UIManager")
        .Function("ShowSplash", LuaFn.Of("ShowSplash", static (Action? callback) => UIManager.ShowSplash(callback)))
        .Function("ShowKoInform", LuaFn.Of("ShowKoInform", static (Action? callback) => UIManager.ShowKoInform(callback)))
        .Function("ShowLoading", LuaFn.Of("ShowLoading", static () => UIManager.ShowLoading()))
        .Function("ShowBanned", LuaFn.Of("ShowBanned", static (string? title, string? info, Action<bool>? callback, Action<string>? copy) =>
            UIManager.ShowBanned(title, info, callback, copy)))
        .Overloads("ShowConfirmAlert",
            LuaFn.Of("ShowConfirmAlert", static (string? title, string? message, string? yes, bool showClose, Action<bool>? callback) =>
                UIManager.ShowConfirmAlert(title, message, yes, showClose, callback)),
            LuaFn.Of("ShowConfirmAlert", static (string? title, string? message, string? yes, bool showClose, Action<bool>? callback, Action? close) =>
                UIManager.ShowConfirmAlert(title, message, yes, showClose, callback, close)),
            new LuaWide("ShowConfirmAlert", 7, static a => Texts(a, 1, 3) && a.Is<bool>(4) && a.Is<Action<bool>?>(5) && a.Is<Action?>(6) && a.Is<bool>(7), static a =>
            {
                // A confirm alert has no text for a second button, so showClose is argument 4 here
                // but 5 in ShowAlert. Argument 7 is ignoreClose, which the shorter forms leave at
                // false.
                a.Push(UIManager.ShowConfirmAlert(a.Get<string?>(1), a.Get<string?>(2), a.Get<string?>(3), a.Get<bool>(4), a.Get<Action<bool>?>(5),
                    a.Get<Action?>(6), a.Get<bool>(7)));
                // Lua takes the returned number as the count of results, so it has to match the
                // single Push above.
                return 1;
            }))
        .Overloads("ShowAlert",
            LuaFn.Of("ShowAlert", static (string? title, string? message, string? yes, string? no, bool showClose, Action<bool>? callback) =>
                UIManager.ShowAlert(title, message, yes, no, showClose, callback)),
            new LuaWide("ShowAlert", 7, static a => Texts(a, 1, 4) && a.Is<bool>(5) && a.Is<Action<bool>?>(6) && a.Is<Action?>(7), static a =>
            {
                // The text for the no button is argument 4 and moves the flag and both callbacks
                // one place up compared with ShowConfirmAlert. ignoreClose is not passed and stays
                // false.
                a.Push(UIManager.ShowAlert(a.Get<string?>(1), a.Get<string?>(2), a.Get<string?>(3), a.Get<string?>(4), a.Get<bool>(5),
                    a.Get<Action<bool>?>(6), a.Get<Action?>(7)));
                return 1;
            }),
            new LuaWide("ShowAlert", 8, static a => Texts(a, 1, 4) && a.Is<bool>(5) && a.Is<Action<bool>?>(6) && a.Is<Action?>(7) && a.Is<bool>(8), static a =>
            {
                // Passing false as argument 8 gives the same call as the seven-argument form.
                a.Push(UIManager.ShowAlert(a.Get<string?>(1), a.Get<string?>(2), a.Get<string?>(3), a.Get<string?>(4), a.Get<bool>(5),
                    a.Get<Action<bool>?>(6), a.Get<Action?>(7), a.Get<bool>(8)));
                return 1;
            }))
        .Function("ShowUpdateAnnounce", LuaFn.Of("ShowUpdateAnnounce", static (string? title, string? message, string? banner, string? button, Action? callback) =>
            UIManager.ShowUpdateAnnounce(title, message, banner, button, callback)))
        .Overloads("ShowAutoRepair",
            LuaFn.Of("ShowAutoRepair", static (string? title, string? message, string? urls, bool inGame, bool showClose, Action<string>? callback) =>
                UIManager.ShowAutoRepair(title, message, urls, inGame, showClose, callback)),
            new LuaWide("ShowAutoRepair", 7, static a => Texts(a, 1, 3) && a.Is<bool>(4) && a.Is<bool>(5) && a.Is<Action<string>?>(6) && a.Is<Action?>(7), static a =>
            {
                // The bool in fifth place binds this call to the UIManager overload that only runs
                // the diagnosis; the upload overload takes the player ID there.
                a.Push(UIManager.ShowAutoRepair(a.Get<string?>(1), a.Get<string?>(2), a.Get<string?>(3), a.Get<bool>(4), a.Get<bool>(5),
                    a.Get<Action<string>?>(6), a.Get<Action?>(7)));
                return 1;
            }),
            new LuaWide("ShowAutoRepair", 8, static a => Upload(a), static a =>
            {
                // The string in fifth place selects the upload overload. Its result can be null
                // even though the window was made, because a refused upload has already answered
                // the callback and closed the window; a script should therefore go by the
                // callback, not by the returned window.
                a.Push(UIManager.ShowAutoRepair(a.Get<string?>(1), a.Get<string?>(2), a.Get<string?>(3), a.Get<bool>(4), a.Get<string?>(5),
                    a.Get<string?>(6), a.Get<bool>(7), a.Get<Action<string>?>(8)));
                return 1;
            }),
            new LuaWide("ShowAutoRepair", 9, static a => Upload(a) && a.Is<Action?>(9), static a =>
            {
                // Arguments 1 to 8 are laid out as in the eight-argument form, with the close
                // callback added as the ninth. A change to that shared layout has to be made in
                // Upload and in both bodies.
                a.Push(UIManager.ShowAutoRepair(a.Get<string?>(1), a.Get<string?>(2), a.Get<string?>(3), a.Get<bool>(4), a.Get<string?>(5),
                    a.Get<string?>(6), a.Get<bool>(7), a.Get<Action<string>?>(8), a.Get<Action?>(9)));
                return 1;
            }))
        .Overloads("ShowAutoRepairRes",
            LuaFn.Of("ShowAutoRepairRes", static (string? title, string? info, Action? callback, Action<string>? copy) =>
                UIManager.ShowAutoRepairRes(title, info, callback, copy)),
            LuaFn.Of("ShowAutoRepairRes", static (string? title, string? info, Action? yes, Action? no, Action<string>? copy) =>
                UIManager.ShowAutoRepairRes(title, info, yes, no, copy)))
        .Function("ShowTip", LuaFn.Of("ShowTip", static (string? message) => UIManager.ShowTip(message)))
        .Overloads("Close",
            LuaFn.Of("Close", static (string? name) => UIManager.Close(name)),
            LuaFn.Of("Close", static (string? name, bool esc) => UIManager.Close(name, esc)))
        .Function("CloseAll", LuaFn.Of("CloseAll", static () => UIManager.CloseAll()))
        .Function("IsOpen", LuaFn.Of("IsOpen", static (string? name) => UIManager.IsOpen(name)))
        .Function("SetLoadingBottomActive", LuaFn.Of("SetLoadingBottomActive", static (bool active) => UIManager.SetLoadingBottomActive(active)))
        .Function("SetLoadingVersion", LuaFn.Of("SetLoadingVersion", static (string? version) => UIManager.SetLoadingVersion(version)))
        .Function("SetLoadingMessage", LuaFn.Of("SetLoadingMessage", static (string? message) => UIManager.SetLoadingMessage(message)))
        .Overloads("SetLoadingProgress",
            LuaFn.Of("SetLoadingProgress", static (string? progress) => UIManager.SetLoadingProgress(progress)),
            LuaFn.Of("SetLoadingProgress", static (float progress, bool notify) => UIManager.SetLoadingProgress(progress, notify)),
            LuaFn.Of("SetLoadingProgress", static (float progress, float step, bool notify) => UIManager.SetLoadingProgress(progress, step, notify)))
        .Overloads("SetGmChat",
            LuaFn.Of("SetGmChat", static (string? errorMsg) => UIManager.SetGmChat(errorMsg)),
            LuaFn.Of("SetGmChat", static (string? errorMsg, string? playerID, string? playerName, string? displayPlayerID) =>
                UIManager.SetGmChat(errorMsg, playerID, playerName, displayPlayerID)))
        .Function("SetPcLogin", LuaFn.Of("SetPcLogin", static (string? normalBtnText, string? config, Action<string>? callback) =>
            UIManager.SetPcLogin(normalBtnText, config, callback)))
        .Function("SetLogin", LuaFn.Of("SetLogin", static () => UIManager.SetLogin()))
        .Function("OpenUIComponent", LuaFn.Of("OpenUIComponent", static (string? name) => UIManager.OpenUIComponent(name)))
        .End();

    /// <summary>
    /// Both ends of the range count: Texts(a, 1, 3) covers arguments 1, 2 and 3. Testing for string
    /// while the bodies read string? is no mismatch, since both are the same type at run time.
    /// </summary>
    private static bool Texts(LuaArgs a, int first, int last) => a.AreAll<string>(first, last);

    // the upload form: title, message, urls, inGame, playerID, logPath, showClose, callback
    private static bool Upload(LuaArgs a) =>
        Texts(a, 1, 3) && a.Is<bool>(4) && Texts(a, 5, 6) && a.Is<bool>(7) && a.Is<Action<string>?>(8);
}
