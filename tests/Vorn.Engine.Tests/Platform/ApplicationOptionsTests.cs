/*
 * Checks how start options are read from a command line and how the default data and cache folders
 * are chosen. The environment and the working directory are passed in as arguments, so the results
 * do not depend on the machine that runs the tests.
 */
using Vorn.Engine.Platform;

namespace Vorn.Engine.Tests.Platform;

public class ApplicationOptionsTests
{
    /// <summary>
    /// Stands for the environment lookup. A name that is not listed finds the default tuple, whose
    /// Value is null, just as an unset variable would.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// A value may follow its option or be joined with an equals sign. Relative paths are joined to
    /// /cwd, options of other readers such as --frames 3 are passed over, and a missing package
    /// stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data", "d", "--package", "p.apk" }, "/cwd/d", "/cwd/p.apk")]
    [InlineData(new[] { "--headless", "--data=/abs/d", "--frames", "3", "--package=/x/p.apk" }, "/abs/d", "/x/p.apk")]
    [InlineData(new[] { "--package", "p.apk" }, "/xdg/data/vorn", "/cwd/p.apk")]
    [InlineData(new string[0], "/xdg/data/vorn", null)]
    public void Reads_data_and_package_and_leaves_the_rest(string[] args, string data, string? package)
    {
        var options = ApplicationOptions.FromCommandLine(args, Env(("XDG_DATA_HOME", "/xdg/data"), ("HOME", "/home/u")), "/cwd");

        Assert.Equal(data, options.DataDirectory);
        Assert.Equal(package, options.PackagePath);
        Assert.Equal(RuntimePlatform.Android, options.Platform);
    }

    /// <summary>
    /// In the second case the word after --data is itself an option, so it does not count as the
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--data")]
    [InlineData("--data --package p")]
    [InlineData("--package=")]
    public void An_option_without_its_value_is_refused(string commandLine)
    {
        string[] args = commandLine.Split(' ');
        var error = Assert.Throws<ArgumentException>(() => ApplicationOptions.FromCommandLine(args, Env(("HOME", "/h")), "/cwd"));
        Assert.Contains("needs a value", error.Message);
    }

    [Theory]
    [InlineData("/xdg", "/xdg/vorn")]
    [InlineData("", "/home/u/.local/share/vorn")]
    [InlineData(null, "/home/u/.local/share/vorn")]
    [InlineData("relative/dir", "/home/u/.local/share/vorn")]
    public void Default_data_folder_follows_the_xdg_rules(string? xdg, string expected)
    {
        // A null case leaves the variable out altogether. The relative path is ignored in favour
        // of the folder under HOME.
        var env = xdg == null ? Env(("HOME", "/home/u")) : Env(("XDG_DATA_HOME", xdg), ("HOME", "/home/u"));

        Assert.Equal(expected, ApplicationOptions.DefaultDataDirectory(env));
    }

    [Fact]
    public void Default_cache_folder_follows_the_xdg_rules()
    {
        Assert.Equal("/home/u/.cache/vorn", ApplicationOptions.DefaultCacheDirectory(Env(("HOME", "/home/u"))));
        Assert.Equal("/c/vorn", ApplicationOptions.DefaultCacheDirectory(Env(("XDG_CACHE_HOME", "/c"), ("HOME", "/home/u"))));
    }
}
