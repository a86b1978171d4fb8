/*
 * Checks the command line at three levels: the parser alone, the exit code and messages of
 * ClientMain.Run inside the test process, and the frame limit that the parsed options work out.
 * The parser gets its file check as a delegate, so its cases need no files on disk. Output goes to
 * string writers, which lets the tests tell standard output from standard error.
 */
namespace Vorn.Client.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The one path that the file check below reports as present; any other package name is refused
    /// as not found.
    /// </summary>
    private const string Existing = "game.apk";

    private static CommandLineResult Parse(params string[] args) => CommandLine.Parse(args, path => path == Existing);

    /// <summary>
    /// The positional values are package, data folder, headless, frames, screenshot and help. A
    /// repeated option keeps its last value, so "--frames 1 --frames 7" gives 7, and int.MaxValue
    /// is the largest count accepted.
    /// </summary>
    public static TheoryData<string[], ClientOptions> GoodCases => new()
    {
        { [], new ClientOptions(null, null, false, null, null, false) },
        { ["--headless"], new ClientOptions(null, null, true, null, null, false) },
        { ["--headless", "--frames", "120"], new ClientOptions(null, null, true, 120, null, false) },
        { ["--package", Existing, "--data", "d"], new ClientOptions(Existing, "d", false, null, null, false) },
        { ["--screenshot", "s.png", "--frames", "3"], new ClientOptions(null, null, false, 3, "s.png", false) },
        { ["--frames", "1", "--frames", "7"], new ClientOptions(null, null, false, 7, null, false) },
        { ["--frames", "2147483647"], new ClientOptions(null, null, false, int.MaxValue, null, false) },
        { ["--headless", "--stack-traces"], new ClientOptions(null, null, true, null, null, false, StackTraces: true) },
        { ["--main", "sample"], new ClientOptions(null, null, false, null, null, false, MainScript: "sample") },
        { ["--main", "games/sample_2"], new ClientOptions(null, null, false, null, null, false, MainScript: "games/sample_2") },
        // help wins over anything after it, even bad arguments
        { ["--help", "--bogus"], new ClientOptions(null, null, false, null, null, true) },
        { ["-h"], new ClientOptions(null, null, false, null, null, true) },
    };

    [Theory]
    [MemberData(nameof(GoodCases))]
    public void Good_arguments_give_their_options(string[] args, ClientOptions expected)
    {
        CommandLineResult result = Parse(args);

        Assert.Null(result.Error);
        // The expected options are a separate instance, so this relies on ClientOptions comparing
        // by value.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The expected message comes first because params must be last. An empty value counts as
    /// missing, and so does a following option: "--screenshot --headless" does not write to a file
    /// named "--headless". Frame counts with a sign, a fraction, a leading space or a size beyond
    /// int are refused with the text quoted as it was typed.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--bogus'", "--bogus")]
    [InlineData("unknown argument 'extra'", "--headless", "extra")]
    [InlineData("--package needs a value", "--package")]
    [InlineData("--data needs a value", "--data", "")]
    [InlineData("--screenshot needs a value", "--screenshot", "--headless")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a positive whole number, not '0'", "--frames", "0")]
    [InlineData("--frames needs a positive whole number, not '-5'", "--frames", "-5")]
    [InlineData("--frames needs a positive whole number, not '1.5'", "--frames", "1.5")]
    [InlineData("--frames needs a positive whole number, not ' 3'", "--frames", " 3")]
    [InlineData("--frames needs a positive whole number, not '99999999999'", "--frames", "99999999999")]
    [InlineData("package file not found: missing.apk", "--package", "missing.apk")]
    [InlineData("--main needs a value", "--main")]
    [InlineData("--main needs a script name such as 'sample', not '../main'", "--main", "../main")]
    [InlineData("--main needs a script name such as 'sample', not '/etc/x'", "--main", "/etc/x")]
    [InlineData("--main needs a script name such as 'sample', not 'a b'", "--main", "a b")]
    [InlineData("--screenshot needs a window; it cannot be used with --headless", "--headless", "--screenshot", "s.png")]
    public void Bad_arguments_are_refused_with_the_reason(string error, params string[] args)
    {
        CommandLineResult result = Parse(args);

        // A result holds either options or an error, so a refused line must leave the options
        // null.
        Assert.Null(result.Options);
        Assert.Equal(error, result.Error);
    }

    /// <summary>
    /// These go through Run, which is given no file check here, so the package row depends on that
    /// path being absent from the real disk.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--package", "/nonexistent/vorn.apk")]
    public void Bad_arguments_exit_with_code_2_and_say_why(params string[] args)
    {
        StringWriter stdout = new();
        StringWriter stderr = new();

        int code = ClientMain.Run(args, stdout, stderr);

        Assert.Equal(2, code);
        Assert.Contains("Vorn.Client: ", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("--help", stderr.ToString(), StringComparison.Ordinal);
        // Complaints belong on standard error only; a caller that reads standard output gets
        // nothing from a refused command line.
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Help_prints_every_option_and_exits_0()
    {
        StringWriter stdout = new();

        int code = ClientMain.Run(["--help"], stdout, TextWriter.Null);

        Assert.Equal(0, code);
        foreach (string option in new[] { "--package", "--data", "--headless", "--frames", "--screenshot", "--help" })
            Assert.Contains(option, stdout.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A given frame count wins, a screenshot without one falls back to the default count, and with
    /// neither the limit is null and the run is unbounded.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(null, 3, 3)]
    [InlineData("s.png", null, ClientOptions.DefaultScreenshotFrames)]
    [InlineData("s.png", 9, 9)]
    public void A_screenshot_run_always_ends(string? screenshot, int? frames, int? limit)
    {
        ClientOptions options = new(null, null, false, frames, screenshot, false);

        Assert.Equal(limit, options.FrameLimit);
    }
}
