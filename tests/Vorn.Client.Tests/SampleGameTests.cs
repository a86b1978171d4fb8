/*
 * Two of the tests start the client as a child process and judge it by its exit code and printed
 * lines, one of them also by a screenshot. The roar test drives the game through DemoRun instead,
 * which lets it look up live scene objects, tap a button and inspect the audio slots. Script
 * errors show up as "LUA ERROR" in the printed text, so the tests check for that as well as for
 * the expected results.
 */
using System.Globalization;
using System.Text;
using Vorn.Audio;
using Vorn.DevServer;
using Vorn.Engine.Scene;
using Vorn.TestSupport;
using Vorn.UI;

namespace Vorn.Client.Tests;

/// <summary>
/// The sample game (content/src/sample.lua) as a user runs it with <c>--main sample</c>, on the repository's
/// content without the web bundle (so no download is waited for).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SampleGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the package, data and screenshot of one test do
    /// not meet those of another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-sample-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_sample_places_its_card_reads_its_tip_and_talks_to_the_development_game_server()
    {
        string package = BuildPackage();
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Port = 0 }).Start();

        (int code, string output) = DotnetProcess.Run("Vorn.Client.dll", _root, null,
            new Dictionary<string, string> { ["VORN_GAME_SERVER_PORT"] = server.Port.ToString(CultureInfo.InvariantCulture) },
            "--package", package, "--data", Path.Combine(_root, "data"), "--headless", "--frames", "900", "--main", "sample");

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        Assert.Contains("sample: the card is placed; Dinosaurs lived for about 165 million years.", output, StringComparison.Ordinal);
        // The server was started with port 0, which takes a free port; the number read back from
        // it went to the client through VORN_GAME_SERVER_PORT and must return in this line.
        Assert.Contains("sample: connected to the game server on port " + server.Port, output, StringComparison.Ordinal);
        Assert.Contains("sample: the game server answered type 1: hello from the sample", output, StringComparison.Ordinal);
        // The server's own record confirms the exchange from the other side, and fails if the
        // greeting came twice.
        ReceivedFrame hello = Assert.Single(server.Received);
        Assert.Equal(1, hello.Type);
        Assert.Equal("hello from the sample", Encoding.UTF8.GetString(hello.Body));
        // the demo's own main did not run
        Assert.DoesNotContain("demo main start", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_roar_button_plays_the_ui_click_and_counts()
    {
        // Disposed at the end of the method, before the test class deletes the folder the run
        // works in.
        using var run = new DemoRun(_root, DemoSceneTests.ContentWithoutWebBundles(_root), mainScript: "sample",
            ready: () => GameObject.Find("SampleCard") is not null);
        run.Frames(40);
        GameObject card = run.Find("SampleCard");

        run.Tap(card.Transform.Find("Roar Button")!.GameObject);

        Assert.Contains("sample: roar 1", run.Printed, StringComparison.Ordinal);
        UILabel[] labels = card.GetComponentsInChildren<UILabel>(true);
        Assert.Contains(labels, l => l.text == "Roars: 1");
        // A slot may have no source or no clip; the null-conditional steps below turn that into a
        // non-match instead of an exception.
        AudioManager audio = AudioManager.Instance!;
        // a slot holds the click it played (short: it may have ended already)
        Assert.Contains(Enumerable.Range(0, audio.SfxSlots.Count).Select(audio.GetSlotSource), s => s?.Clip?.Name == "click");
        Assert.DoesNotContain("LUA ERROR", run.Printed, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs without --headless, because the screenshot needs a window that really draws.
    /// </summary>
    [DisplayFact]
    public void The_sample_card_after_its_slide_in()
    {
        string package = BuildPackage();
        string shot = Path.Combine(_root, "sample.png");

        // no server on the port: the sample says so and carries on
        (int code, string output) = DotnetProcess.Run("Vorn.Client.dll", _root, null,
            new Dictionary<string, string> { ["VORN_GAME_SERVER_PORT"] = "1" },
            "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "60", "--main", "sample", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        ReferenceImage.AssertMatches("sample-card", shot);
    }

    /// <summary>
    /// The inner call prepares the content folder first, and the package is then built from it,
    /// both under the test's folder.
    /// </summary>
    private string BuildPackage() => DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root));
}
