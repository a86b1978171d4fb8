namespace Vorn.Client.Tests;

public sealed class ClientMainTests
{
    [Fact]
    public void The_client_runs_120_headless_frames_and_exits_0()
    {
        StringWriter stderr = new();
        string folder = Directory.CreateTempSubdirectory("vorn-client-headless-").FullName;
        try
        {
            int code = ClientMain.Run(["--headless", "--frames", "120"], TextWriter.Null, stderr,
                workingDirectory: folder, getEnvironment: TestFolders.Environment(folder));

            Assert.True(code == 0, stderr.ToString());
            Assert.True(Directory.Exists(Path.Combine(folder, "xdg-data", "vorn")), "the data folder is the one the environment names");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
