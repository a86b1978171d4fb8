using Vorn.Engine.Mathematics;
using Vorn.Lua;
using Vorn.Lua.Binding;
using ExecuteMode = Vorn.Platform.LocalNotification.NotificationExecuteMode;

namespace Vorn.Platform;

/// <summary>
/// The notification library for the scripts: each schedule in both of its forms, picked by the number of
/// arguments and the kind of the colour (8-bit channels or floats); trailing arguments with defaults may be left out.
/// </summary>
public static class LocalNotificationWrap
{
    private const string Send = "SendNotification";
    private const string SendRepeating = "SendRepeatingNotification";

    public static void Register(LuaState state) => state.Library("LocalNotification")
        .Overloads(Send,
            OneShot(9), OneShot(10), OneShot(11), OneShot(12), OneShot(13), OneShot(14),
            new LuaWide(Send, 10, static a => Leading(a, 5) && a.Is<Color>(6) && a.AreAll<string>(7, 10), static a =>
            {
                LocalNotification.SendNotification(a.Get<int>(1), a.Get<int>(2), a.Get<string?>(3), a.Get<string?>(4), a.Get<string?>(5),
                    a.Get<Color>(6), a.Get<string?>(7), a.Get<string?>(8), a.Get<string?>(9), a.Get<string?>(10));
                return 0;
            }))
        .Overloads(SendRepeating,
            Repeating(10), Repeating(11), Repeating(12), Repeating(13), Repeating(14),
            RepeatingFloatColour(10), RepeatingFloatColour(11))
        .Function("CancelAllNotifications", LuaFn.Of("CancelAllNotifications", static () => LocalNotification.CancelAllNotifications()))
        .End();

    /// <summary>The id and the numbers and texts before the colour: id, delays, then texts up to <paramref name="lastText"/>.</summary>
    private static bool Leading(LuaArgs a, int lastText, int numbers = 2) =>
        a.AreAll<long>(1, numbers) && a.AreAll<string>(numbers + 1, lastText);

    /// <summary>The one-shot form with 8-bit colour: 9 arguments, then sound, vibrate, lights, big icon and execute mode.</summary>
    private static LuaWide OneShot(int count) => new(Send, count,
        a => Leading(a, 5) && a.Is<Color32>(6) && a.AreAll<string>(7, 9) && Optional(a, 10, count) && (count < 14 || a.Is<int>(14)),
        static a =>
        {
            int n = a.Count;
            LocalNotification.SendNotification(a.Get<int>(1), a.Get<long>(2), a.Get<string?>(3), a.Get<string?>(4), a.Get<string?>(5),
                a.Get<Color32>(6), a.Get<string?>(7), a.Get<string?>(8), a.Get<string?>(9),
                n < 10 || a.Get<bool>(10), n < 11 || a.Get<bool>(11), n < 12 || a.Get<bool>(12), n < 13 ? "" : a.Get<string?>(13),
                n < 14 ? ExecuteMode.Exact : (ExecuteMode)a.Get<int>(14));
            return 0;
        });

    /// <summary>The repeating form with 8-bit colour: 10 arguments, then sound, vibrate, lights and big icon.</summary>
    private static LuaWide Repeating(int count) => new(SendRepeating, count,
        a => Leading(a, 6, numbers: 3) && a.Is<Color32>(7) && a.AreAll<string>(8, 10) && Optional(a, 11, count),
        static a =>
        {
            int n = a.Count;
            LocalNotification.SendRepeatingNotification(a.Get<int>(1), a.Get<long>(2), a.Get<long>(3), a.Get<string?>(4),
                a.Get<string?>(5), a.Get<string?>(6), a.Get<Color32>(7), a.Get<string?>(8), a.Get<string?>(9), a.Get<string?>(10),
                n < 11 || a.Get<bool>(11), n < 12 || a.Get<bool>(12), n < 13 || a.Get<bool>(13), n < 14 ? "" : a.Get<string?>(14));
            return 0;
        });

    /// <summary>The repeating form with float colour: 10 arguments, then the big icon.</summary>
    private static LuaWide RepeatingFloatColour(int count) => new(SendRepeating, count,
        a => Leading(a, 6, numbers: 3) && a.Is<Color>(7) && a.AreAll<string>(8, count),
        static a =>
        {
            LocalNotification.SendRepeatingNotification(a.Get<int>(1), a.Get<long>(2), a.Get<long>(3), a.Get<string?>(4),
                a.Get<string?>(5), a.Get<string?>(6), a.Get<Color>(7), a.Get<string?>(8), a.Get<string?>(9), a.Get<string?>(10),
                a.Count < 11 ? "" : a.Get<string?>(11));
            return 0;
        });

    /// <summary>The three flags from <paramref name="first"/> and the big icon after them, as far as <paramref name="count"/> reaches.</summary>
    private static bool Optional(LuaArgs a, int first, int count)
    {
        int flags = Math.Min(count, first + 2);
        return a.AreAll<bool>(first, flags) && (count < first + 3 || a.Is<string>(first + 3));
    }
}
