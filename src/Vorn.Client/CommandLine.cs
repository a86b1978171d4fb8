/*
 * Turns the argument list into either a ClientOptions or one error message, in a single
 * left-to-right pass that stops at the first argument it cannot use. Parse collects values in
 * locals and makes the checks that need the finished set only after the loop, so the order of the
 * options does not affect them. Bad input is reported through CommandLineResult.Fail rather than
 * by an exception.
 */
namespace Vorn.Client;

/// <summary>
/// Parses the client's arguments. Main thread; no side effects beyond the file-existence probe it is given.
/// </summary>
internal static class CommandLine
{
    /// <summary>Exit code for arguments that cannot be used.</summary>
    public const int BadArguments = 2;

    /// <summary>
    /// The package path is typed out here, so it has to change together with
    /// ClientOptions.DefaultPackagePath. Parse does not apply that default: without --package the
    /// path stays null.
    /// </summary>
    public const string Usage =
        """
        Usage: Vorn.Client [options]

          --package FILE     installed package archive (default: out/package/vorn.apk when present)
          --data DIR         data folder (default: under the user's data directory)
          --headless         run without a window
          --frames N         exit after N frames
          --screenshot FILE  write a PNG of the window after a few frames, then exit
          --main SCRIPT      run the script SCRIPT (such as "sample") in place of "main"
          --stack-traces     print warnings and errors with their stack traces (always in the log file)
          --help             show this text
        """;

    /// <summary>Parses <paramref name="args"/>; <paramref name="fileExists"/> checks the package path.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, Func<string, bool> fileExists)
    {
        // Null means the option was not given. A repeated option overwrites the earlier value, so
        // "--frames 5 --frames 9" gives 9.
        string? package = null;
        string? data = null;
        string? screenshot = null;
        int? frames = null;
        string? mainScript = null;
        bool headless = false;
        bool stackTraces = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                // Help drops whatever was gathered before it and ignores what follows, but an
                // unusable argument ahead of it still fails first.
                case "--help":
                case "-h":
                    return CommandLineResult.Ok(new ClientOptions(null, null, false, null, null, ShowHelp: true));
                case "--headless":
                    headless = true;
                    break;
                case "--stack-traces":
                    stackTraces = true;
                    break;
                case "--main":
                case "--package":
                case "--data":
                case "--frames":
                case "--screenshot":
                    // "--data --headless" is reported as a missing value instead of naming a
                    // folder "--headless". Rejecting empty values here also means IsScriptName
                    // only sees non-empty text.
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return CommandLineResult.Fail($"{arg} needs a value");
                    // Stepping i past the value keeps the loop from reading it as an option.
                    string value = args[++i];
                    if (arg == "--main")
                    {
                        if (!IsScriptName(value))
                            return CommandLineResult.Fail($"--main needs a script name such as 'sample', not '{value}'");
                        mainScript = value;
                    }
                    else if (arg == "--package")
                    {
                        package = value;
                    }
                    else if (arg == "--data")
                    {
                        data = value;
                    }
                    else if (arg == "--screenshot")
                    {
                        screenshot = value;
                    }
                    else
                    {
                        // Only --frames reaches this branch, so another option with a value needs
                        // a branch of its own above. NumberStyles.None takes digits alone: "+5",
                        // "1,000" and 2147483648 (overflow) fail to parse, while "0" parses and is
                        // caught by the range test.
                        if (!int.TryParse(value, System.Globalization.NumberStyles.None,
                                System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0)
                        {
                            return CommandLineResult.Fail($"--frames needs a positive whole number, not '{value}'");
                        }
                        frames = n;
                    }
                    break;
                default:
                    return CommandLineResult.Fail($"unknown argument '{arg}'");
            }
        }

        if (headless && screenshot is not null)
            return CommandLineResult.Fail("--screenshot needs a window; it cannot be used with --headless");
        if (package is not null && !fileExists(package))
            return CommandLineResult.Fail($"package file not found: {package}");

        // A null frames is passed on as it is; ClientOptions.FrameLimit then picks 40 for a
        // screenshot run or no limit.
        return CommandLineResult.Ok(new ClientOptions(package, data, headless, frames, screenshot, ShowHelp: false, stackTraces, mainScript));
    }

    // a name the script reader looks up in the script folders: letters, digits, "_" and "/" between parts
    private static bool IsScriptName(string value)
    {
        // These tests leave no empty part between slashes: "ui/sample" passes, "/ui", "ui/" and
        // "ui//sample" do not.
        if (value.Length > 128 || value.StartsWith('/') || value.EndsWith('/') || value.Contains("//", StringComparison.Ordinal))
            return false;
        foreach (char c in value)
        {
            // Dots and backslashes fail here, so "sample.lua" and "../sample" are refused.
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '/'))
                return false;
        }
        return true;
    }
}
