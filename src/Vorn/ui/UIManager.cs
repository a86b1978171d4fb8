using Vorn.Core;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>The system-window manager: one window per name under the loading-layer UI root.</summary>
/// <remarks>Thread: main only. The window table belongs to the run: it lives in the current core context.</remarks>
public static class UIManager
{
    public const string Splash = "ui_splash";
    public const string Loading = "ui_loading";

    /// <summary>Opens the splash window; it reports its login stage and calls <paramref name="callback"/> at once.</summary>
    public static GameObject? ShowSplash(Action? callback)
    {
        GameObject? window = Open(Splash);
        if (window is null)
        {
            return null;
        }

        VORNUtils.LogGameLoginEvent("UISplash", 2, CoreContext.Current.App.Version);
        callback?.Invoke();
        return window;
    }

    public static GameObject? ShowLoading() => Open(Loading);

    /// <summary>Destroys every open system window without its close handler and forgets them.</summary>
    public static void CloseAll()
    {
        Dictionary<string, GameObject> windows = Windows();
        foreach (GameObject window in windows.Values)
        {
            Vorn.Engine.EngineObject.DestroyImmediate(window);
        }

        windows.Clear();
    }

    /// <summary>The open window of that name, or none.</summary>
    public static GameObject? Find(string name) =>
        Windows().TryGetValue(name, out GameObject? go) && Vorn.Engine.EngineObject.IsAlive(go) ? go : null;

    private static Dictionary<string, GameObject> Windows() => CoreContext.Current.Startup.Windows;

    private static GameObject? Open(string name)
    {
        if (Find(name) is { } open)
        {
            return open;
        }

        var window = new GameObject(name);
        UIRoot? root = VORNCore.Instance?.loadingUIRoot;
        if (root is not null)
        {
            window.Transform.SetParent(root.Transform, false);
        }

        Windows()[name] = window;
        return window;
    }
}
