/*
 * Checks where the client looks for a package when none is named: in the working folder, then
 * upwards as far as the folder that holds Vorn.slnx. Each test lays out a small tree under its own
 * temporary root, and the last one runs the client in process from a root with no package.
 */
namespace Vorn.Client.Tests;

public sealed class DefaultPackageTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates the parent folders and an empty file. Empty is enough, since the search is judged by
    /// the path it returns and the package is not opened.
    /// </summary>
    private string Put(string relative)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
        return path;
    }

    [Fact]
    public void The_package_in_the_working_folder_is_used()
    {
        string package = Put("out/package/vorn.apk");

        Assert.Equal(package, ClientMain.FindDefaultPackage(_root));
    }

    [Fact]
    public void From_a_subfolder_the_repository_package_is_used()
    {
        // Marks the root as the repository, two levels above the working folder.
        Put("Vorn.slnx");
        string package = Put("out/package/vorn.apk");
        string working = Directory.CreateDirectory(Path.Combine(_root, "src", "Vorn.Client")).FullName;

        Assert.Equal(package, ClientMain.FindDefaultPackage(working));
    }

    [Fact]
    public void No_package_is_found_past_the_repository_root()
    {
        // a package above the repository belongs to something else
        Put("out/package/vorn.apk");
        // The marker sits one level below the package, so the search must stop at "repo" and
        // return null.
        Put("repo/Vorn.slnx");
        string working = Directory.CreateDirectory(Path.Combine(_root, "repo", "src")).FullName;

        Assert.Null(ClientMain.FindDefaultPackage(working));
    }

    [Fact]
    public void A_bounded_run_without_a_package_warns_and_ends_with_the_failure_for_want_of_main()
    {
        StringWriter stderr = new();

        // The frame limit ends the run even though no main script was found; the missing script
        // shows only in the warning text and the exit code.
        int code = ClientMain.Run(["--headless", "--frames", "2"], TextWriter.Null, stderr, workingDirectory: _root, getEnvironment: TestFolders.Environment(_root));

        Assert.Equal(ClientMain.StartFailed, code);
        Assert.Contains("warning: no package given", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("the script \"main\" did not run; the run goes on", stderr.ToString(), StringComparison.Ordinal);
    }
}
