/*
 * Taps through the demo's news flow in one process: the windows menu opens ui_news, and a tap on
 * its link label opens ui_alert. Each step needs the state left by the one before, so the window
 * must be open before its Html child is searched.
 */
using Vorn.Engine.Scene;
using Vorn.TestSupport;
using Vorn.UI;

namespace Vorn.Client.Tests;

/// <summary>The demo's news window: opened from the windows menu, its link tapped through the kit's event camera.</summary>
[Collection(DisplayCollection.Name)]
public sealed class NewsWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-news-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static void Tap(DemoRun run, GameObject go) => DemoControlsTests.Tap(run, DemoControlsTests.ScreenOf(go));

    [Fact]
    public void The_menu_opens_the_news_and_its_link_opens_the_egg_window()
    {
        using var run = new DemoRun(_root);
        run.Frames(2);
        Tap(run, GameObject.Find("WindowsMenu")!.Transform.Find("News")!.GameObject);
        Assert.Contains("demo news: ", run.Printed, StringComparison.Ordinal);
        Assert.True(UIManager.IsOpen("ui_news"));

        GameObject html = GameObject.Find("ui_news")!.Transform.Find("Html")!.GameObject;
        // Single makes the lookup an assertion too: it throws when no label, or more than one,
        // carries exactly this text, so the tap below can't land on the wrong label.
        UILabel link = html.GetComponentsInChildren<UILabel>().Single(l => l.text == "See the egg hatch");
        UILabel clock = html.GetComponentsInChildren<UILabel>().Single(l => l.GameObject.Name == "time");
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d$", clock.text);
        Assert.Contains(html.GetComponentsInChildren<UISprite>(), s => s.spriteName == "icon_egg" && s.atlas is not null);

        Tap(run, link.GameObject);
        Assert.Contains("demo news: the link open:egg is tapped", run.Printed, StringComparison.Ordinal);
        Assert.True(UIManager.IsOpen("ui_alert"));
    }
}
