/*
 * Tests the real window by running scenarios in child processes and reading what they leave
 * behind: an exit code, facts printed one per line, and PNG files in a temporary folder. A test
 * checks the exit code first, then splits the output into lines and compares them, and finally
 * looks at the pictures. Scenarios that need a faked user or the clipboard run on a private
 * display whose name is handed to the child, so they do not touch the desktop's pointer, keys or
 * clipboard.
 */
using System.Globalization;
using Vorn.TestSupport;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so windows of this class
/// and of others in the collection do not open at the same time.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RaylibHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests do not share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void The_window_reports_its_device_and_a_resize_and_the_screenshot_has_the_new_size()
    {
        string shot = Path.Combine(_folder, "resized.png");

        (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, _folder, null, ScenarioEntry.WindowResize, shot);

        // Checked before the lines are parsed, with the child's whole output in the message, so a
        // crash shows its own text rather than a confusing parse failure.
        Assert.True(code == 0, $"exit {code}: {output}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("screenshot True", lines);
        // Only the presence of one audio report is checked, not its value, because a machine may
        // have no sound device.
        Assert.Single(lines, l => l.StartsWith("audio ", StringComparison.Ordinal));
        string[] sizes = Array.FindAll(lines, l => l.StartsWith("size ", StringComparison.Ordinal));
        Assert.Equal(2, sizes.Length);
        Assert.Equal("size 0 640 360", sizes[0]);
        // The fields are the word, the frame count at the time, the width and the height.
        string[] resized = sizes[1].Split(' ');
        Assert.True(int.Parse(resized[1], CultureInfo.InvariantCulture) > WindowScenario.ResizeAtFrame, "the new size arrives before a later frame");
        Assert.Equal(("400", "300"), (resized[2], resized[3]));

        string graphics = Assert.Single(lines, l => l.StartsWith("graphics ", StringComparison.Ordinal));
        // Splitting into at most three parts keeps a renderer name with spaces whole; the last
        // part is then cut at the bar into version and renderer.
        string[] parts = graphics.Split(' ', 3);
        Assert.True(int.Parse(parts[1], CultureInfo.InvariantCulture) >= 1024, graphics);
        string[] versionAndRenderer = parts[2].Split('|');
        // the window library asks for GL 3.3 or later
        Assert.True(int.TryParse(versionAndRenderer[0].Split('.')[0], out int major) && major >= 3, graphics);
        Assert.NotEqual("", versionAndRenderer[1]);

        PngImage png = PngImage.Read(shot);
        Assert.Equal((400, 300), (png.Width, png.Height));
        ReferenceImage.AssertMatches("raylib-resized-window", shot);
    }

    [DisplayFact]
    public void The_launch_screen_is_presented_before_any_frame_and_the_frames_then_use_its_window()
    {
        string picture = Path.Combine(RepositoryRoot.Find(), "content", "res", "Loading", "AssetEN", "backdrop.png");
        // Nothing creates this file, so the second run goes through the host's fallback for a
        // missing picture.
        string missing = Path.Combine(_folder, "no-such-picture.png");
        string shot = Path.Combine(_folder, "launch.png");
        string bare = Path.Combine(_folder, "launch-bare.png");

        (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, _folder, null, ScenarioEntry.WindowLaunch, picture, shot);
        (int bareCode, string bareOutput) = DotnetProcess.Run(ScenarioEntry.Assembly, _folder, null, ScenarioEntry.WindowLaunch, missing, bare);

        Assert.True(code == 0, $"exit {code}: {output}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The host's log and the scenario's facts share one writer, so finding this line first
        // shows that the launch frame came before the first size report.
        Assert.Matches(@"^window: first frame \d+\.\d{3} s after the start$", lines[0]);
        // the game's frames open nothing new: one first size, then the frames
        Assert.Equal(["size 0 320 180", "frames 2"], lines.Where(l => l.StartsWith("size ", StringComparison.Ordinal) || l.StartsWith("frames ", StringComparison.Ordinal)));
        ReferenceImage.AssertMatches("raylib-launch-screen", shot);

        // without its picture the launch screen is the clear colour, and says why
        Assert.True(bareCode == 0, $"exit {bareCode}: {bareOutput}");
        Assert.Contains($"window: no launch picture at {missing}", bareOutput, StringComparison.Ordinal);
        Assert.Contains("window: first frame", bareOutput, StringComparison.Ordinal);
        PngImage png = PngImage.Read(bare);
        Assert.Equal((LaunchScenario.Width, LaunchScenario.Height), (png.Width, png.Height));
        // Steps of 7 sample 46 columns by 26 rows, 1196 points spread over the picture, instead of
        // all 57600 pixels.
        for (int y = 0; y < png.Height; y += 7)
        {
            for (int x = 0; x < png.Width; x += 7)
                Assert.Equal(new Rgba32(20, 41, 61, 255), png[x, y]);
        }
    }

    [XvfbFact]
    public void The_mouse_is_a_finger_in_engine_coordinates_and_keys_text_and_a_click_between_frames_arrive()
    {
        using PrivateDisplay display = PrivateDisplay.Start();

        (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, _folder, display.Name, ScenarioEntry.WindowInput);

        Assert.True(code == 0, $"exit {code}: {output}");
        // The scenario skips stationary touches, and comparing the whole list also rules out extra
        // events. With a height of 360, y becomes 360 - 50 = 310 and 360 - 80 = 280.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // window (100, 50) and (200, 80) from the top-left are (100, 310) and (200, 280) with y up
        Assert.Equal(
            ["touch 0 Began 100 310", "touch 0 Moved 200 280", "touch 0 Ended 200 280", "key A down", "text a", "key A up",
                "touch 0 Began 200 280", "touch 0 Ended 200 280"],
            lines);
    }

    [XvfbFact]
    public void Ctrl_q_closes_the_window_and_escape_or_a_bare_q_do_not()
    {
        using PrivateDisplay display = PrivateDisplay.Start();

        (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, _folder, display.Name, ScenarioEntry.WindowQuit);

        Assert.True(code == 0, $"exit {code}: {output}");
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The line reads "closed after N frames", so the count is the third word.
        int frames = int.Parse(line.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        // Q joins Ctrl in frame 42 and the window must close by 50. Closing on Escape or the bare
        // Q would end the run soon after frame 10 or 20, and ignoring the chord would let it reach
        // the limit of 300; both fall outside the range.
        Assert.InRange(frames, QuitScenario.ChordFrame + 2, QuitScenario.ChordFrame + 10);
    }

    [XvfbFact]
    public void Text_goes_through_the_windows_clipboard_to_another_application_and_back_and_the_last_frame_reads_back()
    {
        using PrivateDisplay display = PrivateDisplay.Start();

        (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, _folder, display.Name, ScenarioEntry.WindowClipboard);

        Assert.True(code == 0, $"exit {code}: {output}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The order matters: the window's own read, the other application's read, then the text
        // taken back from it.
        Assert.Equal(["own " + ClipboardScenario.Outgoing, "other " + ClipboardScenario.Outgoing, "taken " + ClipboardScenario.Incoming], lines[..3]);

        // the frame drawn before holds the clear colour (0.08, 0.16, 0.24)
        string[] capture = lines[3].Split(' ');
        Assert.Equal(("capture", "320x200"), (capture[0], capture[1]));
        int[] rgb = [.. capture[2..].Select(c => int.Parse(c, CultureInfo.InvariantCulture))];
        // The clear colour times 255 is 20.4, 40.8 and 61.2, which rounds to 20, 41 and 61; two
        // levels either way are allowed for the read-back.
        Assert.All(rgb.Zip([20, 41, 61]), p => Assert.InRange(p.First, p.Second - 2, p.Second + 2));
    }
}
