/*
 * Follows clipboard text from Lua through the plugin to the engine's clipboard and back. The
 * plugin must be assigned to the platform before a script uses the clipboard, and a script that
 * does so without one gets an error. The copied text must stay out of the log, where only the
 * method name may appear.
 */
using Vorn.Platform;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Platform;

/// <summary>The scripts' clipboard through the plugin stand-in and the engine's clipboard (kept in the process without a window).</summary>
public class ClipboardTests
{
    [Fact]
    public void Text_set_by_the_scripts_is_on_the_engines_clipboard_and_comes_back_without_being_logged()
    {
        using var f = new ScriptedStartup();
        var plugin = new DesktopClipboardPlugin(f.Startup.Engine);
        f.Startup.Platform.ClipboardPlugin = plugin;
        f.Run("""
            EngineClipBoard.SetText('invite SECRET-CODE-77')
            got = EngineClipBoard.GetText()
            made = tostring(EngineClipBoard.New())
            """);

        Assert.Equal("invite SECRET-CODE-77", f.Global<string>("got"));
        Assert.Equal("EngineClipBoard", f.Global<string>("made"));
        Assert.Equal("invite SECRET-CODE-77", f.Startup.Engine.Clipboard.GetText());
        // New creates an object without calling the plugin, so only the set and the get are
        // recorded.
        Assert.Equal(["setText", "getText"], plugin.Calls.Select(c => c.Method));
        Assert.DoesNotContain(f.Startup.Core.Log.Entries, e => e.Text.Contains("SECRET", StringComparison.Ordinal));
        Assert.Contains(f.Startup.Core.Log.Entries, e => e.Text == "SetText");

        // Changing the engine's clipboard behind the plugin shows that GetText reads the current
        // text and not the last one a script set.
        f.Startup.Engine.Clipboard.SetText("from another app");
        f.Run("got = EngineClipBoard.GetText()");
        Assert.Equal("from another app", f.Global<string>("got"));
    }

    [Fact]
    public void Without_the_plugin_the_scripts_get_an_error()
    {
        using var f = new ScriptedStartup();
        Assert.Contains("No clipboard plugin", f.Error("EngineClipBoard.GetText", ""), StringComparison.Ordinal);
    }
}
