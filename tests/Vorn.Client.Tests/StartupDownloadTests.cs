/*
 * Builds the repository's content, serves it from a local host that may corrupt what it sends, and
 * starts the client as a child process on an almost empty data folder. The client's first line
 * starting with "content: " gives the outcome, and the files on disk must then agree with it. The
 * configuration has to be in the data folder before the client starts, since it carries the host's
 * address.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vorn.Build;
using Vorn.DevServer;
using Vorn.Engine.Package;

namespace Vorn.Client.Tests;

/// <summary>The client on a fresh data folder fetches the web bundles its package lacks from the content host.</summary>
public sealed class StartupDownloadTests : IDisposable
{
    /// <summary>
    /// Covers the whole wait, not each line: the reads share one token, and when it expires the
    /// pending read throws.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(60);

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-download-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(ContentFault.None, "content: Downloaded 1 of 1 bundle")]
    [InlineData(ContentFault.Corrupt, "content: Downloaded 0 of 1 bundle, 1 failed (is the content host running?)")]
    public async Task A_first_start_downloads_the_missing_web_bundle_and_reports_it(ContentFault fault, string outcome)
    {
        string outDir = Path.Combine(_root, "out");
        BuildResult build = new ContentBuilder(new BuildOptions(RepositoryContent(), outDir)).Build();
        // Exactly one web bundle is required, which is where the "of 1 bundle" in the expected
        // lines comes from.
        VersionEntry web = Assert.Single(build.Resources, e => e.Type == ContentBuilder.WebBundleType);
        using DevContentHost host = new DevContentHost(new DevContentHostOptions { Root = Path.Combine(outDir, "cdn"), Fault = fault }).Start();
        string data = Path.Combine(_root, "data");
        // Holds both the configuration written here and the bundle the client downloads.
        string bundles = Path.Combine(data, "Bundles", "Android");
        Directory.CreateDirectory(bundles);
        using (PackageArchive archive = PackageArchive.OpenFile(build.PackagePath)!)
        {
            // the data folder's configuration wins: it points the client at this test's host
            JsonNode config = JsonNode.Parse(archive.ReadAllBytes(PackageLayout.BundleEntry("config.json"))!)!;
            config["cdn_url"] = host.ResUrl.ToString();
            File.WriteAllText(Path.Combine(bundles, "config.json"), config.ToJsonString());
        }

        // The client has been killed and has exited by the time this returns, so the file checks
        // below see a state that no longer changes.
        string line = await RunUntilLineAsync(data, build.PackagePath, "content: ");

        Assert.Equal(outcome, line);
        string file = Path.Combine(bundles, web.Path);
        // After a corrupt download the bundle must be absent, not present with wrong bytes.
        Assert.Equal(fault == ContentFault.None, File.Exists(file));
        if (fault == ContentFault.None)
            Assert.Equal(web.Md5, ContentBuilder.Md5Hex(File.ReadAllBytes(file)));
        // Holds for both outcomes: neither a finished nor a failed download may leave its partial
        // file.
        Assert.False(File.Exists(file + ".tmp"));
    }

    private async Task<string> RunUntilLineAsync(string data, string package, string prefix)
    {
        ProcessStartInfo start = new("dotnet")
        {
            WorkingDirectory = _root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Vorn.Client.dll"), "--headless", "--package", package, "--data", data })
            start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "xdg-data");
        using Process process = Process.Start(start)!;
        // Drains standard error in the background; if nobody read it, a full pipe could block the
        // client and no further output would come.
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            using CancellationTokenSource timeout = new(s_wait);
            // A null line means the client closed its output, which ends the loop and leads to the
            // exception below.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    return line;
            }
            throw new InvalidOperationException("the client ended without a line starting " + prefix);
        }
        finally
        {
            // No frame limit was passed, so the client is stopped here on success, timeout and
            // failure alike; waiting for the exit keeps it from using the folder while Dispose
            // deletes it.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static string RepositoryContent()
    {
        // Climbs from the test's output folder until a parent holds the solution file: with
        // /repo/Vorn.slnx the answer is /repo/content.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }
}
