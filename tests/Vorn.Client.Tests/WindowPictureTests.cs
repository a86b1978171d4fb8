/*
 * Each test hands AssertPicture a piece of Lua, a reference name and a frame count. AssertPicture
 * has BuildPackage copy part of the repository's content under _root, wrap the Lua in a generated
 * main.lua and build a package, then runs the client on it as a separate process. The exit code
 * and the printed output are checked before the screenshot is compared, so a script error is
 * reported as such and not as a differing picture. The package, data and screenshot of a test live
 * in its own temporary folder, which Dispose removes.
 */
using Vorn.Build;
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>
/// The system windows as the client draws them, against committed pictures: each run starts the client on
/// the repository's window templates, atlas and fonts with the demo's "windows" module (its texts and the
/// menu's openings) and a "main" that shows one window, and takes the last frame.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowPictureTests : IDisposable
{
    /// <summary>
    /// An entry ending in a slash keeps everything below that folder; the others must equal the
    /// relative path. So "res/Fonts/" keeps any file under it, while "config.json" keeps only the
    /// one at the top of content. A window that needs another script or atlas must have its path
    /// added here, or the package is built without it.
    /// </summary>
    private static readonly string[] s_kept =
        ["config.json", "src/windows.lua", "res/Loading/", "res/Atlases/Windows/", "res/Fonts/", "res/Textures/UI/update_banner.png",
            "src/news.lua", "res/Atlases/Demo/", "res/Atlases/CommonUI/"];

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-windows-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so the folder goes
    /// whether the test passed or failed.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Runs the client for <paramref name="frames"/> frames on a package whose main runs <paramref name="body"/>, and compares its last frame.</summary>
    private void AssertPicture(string reference, string body, int frames, params string[] printed)
    {
        string package = BuildPackage(body);
        string shot = Path.Combine(_root, reference + ".png");
        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);

        // The client's output is put in the message, since the process is gone by the time the
        // failure is read.
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[UIManager]", output, StringComparison.Ordinal);
        // These texts prove that the script got as far as printing them, which the picture alone
        // may not show.
        foreach (string line in printed)
        {
            Assert.Contains(line, output, StringComparison.Ordinal);
        }

        ReferenceImage.AssertMatches(reference, shot);
    }

    private string BuildPackage(string body)
    {
        string source = Path.Combine(RepositoryRoot.Find(), "content");
        string copy = Path.Combine(_root, "content");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // Forward slashes make the path comparable with the entries of s_kept on Windows too.
            string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (!s_kept.Any(k => relative == k || (k.EndsWith('/') && relative.StartsWith(k, StringComparison.Ordinal))))
                continue;
            string target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without an overwrite flag throws if the target exists, so BuildPackage can run
            // only once per _root.
            File.Copy(file, target);
        }

        // The body becomes the inside of main, so a return in it ends main early, and it can use
        // the local Windows declared above the function.
        File.WriteAllText(Path.Combine(copy, "src", "main.lua"), "local Windows = require(\"windows\")\nfunction main()\n" + body + "\nend\n");
        return new ContentBuilder(new BuildOptions(copy, Path.Combine(_root, "out"))).Build().PackagePath;
    }

    /// <summary>Starts the game again in Arabic first, as the demo's language button does.</summary>
    private const string InArabic = """
        if VORNUtils.GetGameLang() ~= "ar_ae" then
            StreamPrefs.SetString("Tolk.Lang", "ar_ae", true)
            StreamPrefs.Save(true)
            VORNApp.NeedRestart = true
            return
        end
        print("in " .. VORNUtils.GetGameLang())
        """;

    /// <summary>
    /// Shared by the English and the Arabic test, so that the two pictures differ only by language.
    /// </summary>
    private const string TwoButtonAlert = """
        UIManager.Close("ui_loading")
        Windows.Open.Alert()
        """;

    [DisplayFact]
    public void The_splash() => AssertPicture("window-splash", """
        UIManager.Close("ui_loading")
        -- the splash closes itself on its first frame: held here, as that frame shows it
        UIManager.ShowSplash(nil).enabled = false
        """, 3);

    /// <summary>
    /// Unlike the other bodies, this one leaves ui_loading open, since that is the window in the
    /// picture.
    /// </summary>
    [DisplayFact]
    public void The_loading_window_at_a_fixed_progress() => AssertPicture("window-loading", """
        UIManager.SetLoadingVersion("v1.0.0")
        UIManager.SetLoadingMessage(__("LOADING"))
        UIManager.SetLoadingProgress(0.6, true)
        UIManager.SetLoadingProgress("60%")
        """, 10);

    [DisplayFact]
    public void The_login_chooser() => AssertPicture("window-login", """
        UIManager.Close("ui_loading")
        Windows.Open.Login()
        """, 10);

    [DisplayFact]
    public void A_two_button_alert_in_english() => AssertPicture("window-alert-en", TwoButtonAlert, 20);

    /// <summary>
    /// On the first pass InArabic stores the language, asks for a restart and returns before the
    /// alert opens; "in ar_ae" is printed only once main runs in Arabic. The two strings join
    /// without a line break, which Lua accepts between statements.
    /// </summary>
    [DisplayFact]
    public void A_two_button_alert_in_arabic_right_to_left() => AssertPicture("window-alert-ar", InArabic + TwoButtonAlert, 30, "in ar_ae");

    [DisplayFact]
    public void The_check_result_with_its_message_wrapped_and_its_buttons_inside_the_frame() => AssertPicture("window-check-result", """
        UIManager.Close("ui_loading")
        Windows.Open.Result()
        """, 20);

    [DisplayFact]
    public void The_network_check_while_it_runs() => AssertPicture("window-network-check", """
        UIManager.Close("ui_loading")
        Windows.Open.Diagnosis()
        """, 30);

    /// <summary>
    /// The opening's name contains a space, so it is looked up with brackets instead of a dot.
    /// </summary>
    [DisplayFact]
    public void The_pc_login_with_the_mail_and_phone_icons() => AssertPicture("window-pc-login", """
        UIManager.Close("ui_loading")
        Windows.Open["PC Login"]()
        """, 20);

    [DisplayFact]
    public void The_ban_notice_with_its_countdown() => AssertPicture("window-ban", """
        UIManager.Close("ui_loading")
        Windows.Open.Ban()
        """, 20);

    /// <summary>The news window with its clock held at one time, so that every run draws the same picture.</summary>
    private const string News = """
        UIManager.Close("ui_loading")
        local news = require("news")
        news.Open()
        local host = news.html.gameObject
        host:GetComponent("UIHtmlDemo").enabled = false
        host.transform:Find("time"):GetComponent("UILabel").text = "09:41:07.250"
        """;

    /// <summary>
    /// The body requires the news module, which is in the package because s_kept lists
    /// src/news.lua.
    /// </summary>
    [DisplayFact]
    public void The_news_window_in_english() => AssertPicture("window-news-en", News, 20, "demo news: ");

    [DisplayFact]
    public void The_news_window_in_arabic_right_to_left() => AssertPicture("window-news-ar", InArabic + News, 30, "in ar_ae", "demo news: ");
}
