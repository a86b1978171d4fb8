using Vorn.Platform;
using Vorn.UI;
using Vorn.UI.Windows;

namespace Vorn.Client.Tests;

/// <summary>The demo's start through the system windows, headless over the repository's content: the splash, the loading window while the demo loads, then the first screen.</summary>
public sealed class DemoWindowsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-windows-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_start_shows_the_splash_then_the_loading_window_filling_while_the_demo_loads_then_the_first_screen()
    {
        using var run = new DemoRun(_root);
        var activity = (DesktopActivity)PlatformContext.Current.Activity!;
        Assert.Contains(activity.CallsTo("logGameLoginEvent"), c => c.Args.Any(a => a.Text is { } t && t.Contains("UISplash", StringComparison.Ordinal)));
        Assert.False(UIManager.IsOpen(UIManager.Splash));

        UILoading loading = run.Find(UIManager.Loading).GetComponent<UILoading>()!;
        Assert.Equal("v" + run.Engine.Application.Version, loading.VersionLabel!.text);
        var bar = new List<float>();
        run.FramesUntil(() =>
        {
            if (!loading.IsDestroyed)
            {
                bar.Add(loading.ProgressBar!.value);
            }

            return !UIManager.IsOpen(UIManager.Loading);
        }, limit: 120);

        Assert.True(bar.Count > 10, "the loading window shows for a while: " + bar.Count + " frames");
        Assert.Equal(bar.Order(), bar);
        Assert.True(bar[^1] > 0.99f, "the bar is full before the window closes: " + bar[^1]);
        string printed = run.Printed;
        foreach (string step in new[] { "screens", "textures", "world", "dinosaur" })
        {
            Assert.Contains("demo loading: " + step + " ready", printed, StringComparison.Ordinal);
        }

        Assert.Contains("demo loading: the loading window is closed, the first screen shows", printed, StringComparison.Ordinal);
        Assert.True(run.Find("DemoScreen").ActiveInHierarchy);
        Assert.True(run.Find("WindowsMenu").ActiveInHierarchy);
        Assert.Empty(run.Errors);
    }
}
