/*
 * Drives ClientMain.Run headless inside the test process and judges it by its exit code and its
 * error text. The cases cover a normal run, main scripts that fail to load or run, and data
 * folders that cannot be used as expected. xUnit creates a new instance for each test case, so
 * each one gets its own temporary folder, which also serves as working folder and as the base of
 * the environment, and Dispose removes it afterwards.
 */
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

public sealed class ClientMainTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-client-headless-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Puts a limit of five frames before the caller's arguments, so a run that carries on after a
    /// script error still ends by itself.
    /// </summary>
    private (int Code, string Errors) Run(params string[] args)
    {
        StringWriter stderr = new();
        int code = ClientMain.Run(["--headless", "--frames", "5", .. args], TextWriter.Null, stderr,
            workingDirectory: _folder, getEnvironment: TestFolders.Environment(_folder));
        return (code, stderr.ToString());
    }

    [Fact]
    public void The_client_runs_120_headless_frames_and_exits_0()
    {
        StringWriter stderr = new();
        string package = TestPackages.Write(_folder);
        int code = ClientMain.Run(["--headless", "--frames", "120", "--package", package], TextWriter.Null, stderr,
            workingDirectory: _folder, getEnvironment: TestFolders.Environment(_folder));

        Assert.True(code == 0, stderr.ToString());
        Assert.True(Directory.Exists(Path.Combine(_folder, "xdg-data", "vorn")), "the data folder is the one the environment names");
    }

    [Theory]
    [InlineData("function main() error('boom') end")]
    [InlineData("main = 1")]
    [InlineData("function main( end")]
    [InlineData("error('at load')")]
    public void A_main_that_does_not_run_is_logged_and_a_bounded_headless_run_ends_with_the_failure_code(string main)
    {
        (int code, string errors) = Run("--package", TestPackages.Write(_folder, main));

        // The frame limit is reached although the script failed, and the code reports that
        // failure; the texts below tell a script error, after which the run continues, from a
        // failed start.
        Assert.Equal(ClientMain.StartFailed, code);
        Assert.Contains("Vorn.Client: the script \"main\" did not run; the run goes on", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("the start failed", errors, StringComparison.Ordinal);
    }

    /// <summary>Script errors never stop the framework: a run without a frame limit goes on and ends as asked, with 0.</summary>
    [Theory]
    [InlineData("function main() error('boom') end")]
    [InlineData("error('at load')")]
    public void A_main_that_does_not_run_leaves_an_open_ended_run_going(string main)
    {
        using var stop = new CancellationTokenSource();
        // the run is ended from the line that says it goes on: the frames after it still run
        var stderr = new CancellingWriter(stop, "the run goes on");
        // Without a frame limit only the token ends this run. If the awaited line were never
        // written, nothing would cancel it and the test would hang.
        int code = ClientMain.Run(["--headless", "--package", TestPackages.Write(_folder, main)], TextWriter.Null, stderr,
            workingDirectory: _folder, getEnvironment: TestFolders.Environment(_folder), cancel: stop.Token);

        Assert.True(code == 0, stderr.ToString());
        Assert.True(stop.IsCancellationRequested);
    }

    private sealed class CancellingWriter(CancellationTokenSource stop, string text) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            // The line is stored before the cancellation, so the error text still holds it when
            // the run ends. A null value is written too but never matches.
            base.WriteLine(value);
            if (value?.Contains(text, StringComparison.Ordinal) == true)
            {
                stop.Cancel();
            }
        }
    }

    [Fact]
    public void A_data_folder_that_is_a_file_still_runs_the_game_from_the_package()
    {
        string data = Path.Combine(_folder, "data");
        // A file already holds the name, so no directory can be created at that path.
        File.WriteAllText(data, "not a folder");

        (int code, string errors) = Run("--package", TestPackages.Write(_folder), "--data", data);

        Assert.True(code == 0, errors);
    }

    [Fact]
    public void A_fifo_in_place_of_the_data_folders_config_neither_blocks_nor_fails_the_start()
    {
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(Path.Combine(data, "Bundles", "Android"));
        // Opening a FIFO for reading normally blocks until a writer opens it. The guard limits
        // such a wait to 30 seconds and records that it had to step in, so a blocked start fails
        // the test instead of hanging it.
        using var fifo = Fifo.MakeGuarded(Path.Combine(data, "Bundles", "Android", "config.json"), TimeSpan.FromSeconds(30));

        (int code, string errors) = Run("--package", TestPackages.Write(_folder), "--data", data);

        Assert.False(fifo.HadToRelease, "the start blocked on the FIFO");
        Assert.True(code == 0, errors);
    }
}
