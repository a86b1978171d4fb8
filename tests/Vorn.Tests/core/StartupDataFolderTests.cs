/*
 * Runs the whole start through a StartupFixture after spoiling the data folder or its config.json.
 * Each test installs a package config with a known tag, puts the obstacle in place, then builds
 * and runs one frame. AssertStarted checks that the scripts were reached, and VORNConf.Tag then
 * tells which config was used.
 */
using Vorn.Core;
using Vorn.TestSupport;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

/// <summary>Starts over data folders a user or a broken update left unusable: the start runs with what it can.</summary>
public class StartupDataFolderTests
{
    /// <summary>
    /// The tag marks the package copy: reading it back as package proves that this config was the
    /// one taken.
    /// </summary>
    private const string PackageConfig = "{\"tag\":\"package\"}";

    /// <summary>
    /// A start counts as good when main ran exactly once and no engine log line contains the word
    /// failed.
    /// </summary>
    private static void AssertStarted(StartupFixture f)
    {
        Assert.Equal(1, f.Scripts.MainCalls);
        Assert.DoesNotContain(f.EngineLog, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_leaves_crash_dumps_and_updates_off_and_the_start_runs()
    {
        using var f = new StartupFixture();
        string file = Path.Combine(f.Core.DataFolder, "not-a-folder");
        File.WriteAllText(file, "x");
        // The path exists but is a file, so nothing can be created beneath it.
        f.Core.App.PersistentDataPath = file;
        // a stored older version makes the start reconcile, which then cannot write its list
        f.Core.Prefs.SetString("__version__", "0.9");
        f.InstallPackage(("config.json", PackageConfig), ("version.json", "{\"resources\":[]}"));

        f.Build();
        f.RunFrame();

        AssertStarted(f);
        Assert.Equal("package", VORNConf.Tag);
        Assert.Equal(0, f.Crash.InstallCount);
        // The stored version stays at the old value, so an update that couldn't be written isn't
        // recorded as done.
        Assert.Equal("0.9", f.Core.Prefs.GetString("__version__", ""));
        Assert.Contains(f.Core.Log.Entries, e => e.Text.Contains("crash dumps are off", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fifo_in_place_of_the_data_folders_config_is_passed_over_for_the_package_copy()
    {
        using var f = new StartupFixture();
        f.InstallPackage(("config.json", PackageConfig));
        Directory.CreateDirectory(VORNDef.DataResPathNoFileProtocol);
        // Opening a FIFO for reading normally waits for a writer. The guard releases a stuck
        // reader after 20 seconds, so a regression fails the test instead of hanging it.
        using var fifo = Fifo.MakeGuarded(VORNDef.DataResPathNoFileProtocol + "config.json", TimeSpan.FromSeconds(20));

        f.Build();
        f.RunFrame();

        Assert.False(fifo.HadToRelease, "the start blocked on the FIFO");
        AssertStarted(f);
        Assert.Equal("package", VORNConf.Tag);
    }

    /// <summary>
    /// One text repeats a key and the other holds half of a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("{\"tag\":\"data\",\"tag\":\"again\"}")]
    [InlineData("{\"tag\":\"\\ud800\"}")]
    public void A_data_folder_config_that_does_not_parse_counts_as_empty(string config)
    {
        using var f = new StartupFixture();
        f.InstallPackage(("config.json", PackageConfig));
        Directory.CreateDirectory(VORNDef.DataResPathNoFileProtocol);
        File.WriteAllText(VORNDef.DataResPathNoFileProtocol + "config.json", config);

        f.Build();
        f.RunFrame();

        AssertStarted(f);
        // The package copy isn't used here: a config that exists but can't be parsed still takes
        // precedence and leaves the values at their defaults.
        Assert.Equal("", VORNConf.Tag);
        Assert.Equal(VORNConf.DefaultResDomain + "res/", VORNConf.CdnUrl);
    }
}
