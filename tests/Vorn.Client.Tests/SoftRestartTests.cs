using System.IO.Compression;
using Vorn.Engine.Package;

namespace Vorn.Client.Tests;

public sealed class SoftRestartTests : IDisposable
{
    // the version table outlives a soft restart, so the second "main" knows it is the second
    private const string Main = """
        local Probe = { frames = 0 }
        function Probe.Update(self)
            self.frames = self.frames + 1
            if self.frames % 10 == 0 then print("probe frame " .. self.frames) end
        end
        function main()
            print("probe main")
            if VORNUtils.GetVersionInfo("probe/restarted") == nil then
                VORNUtils.AddVersionInfo("probe/restarted", "", "", 0, 0)
                VORNApp.NeedRestart = true
            else
                UpdateBeat:Add(Probe.Update, Probe)
            end
        end
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-restart-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Package(string main = Main)
    {
        string path = Path.Combine(_root, "probe.apk");
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using StreamWriter writer = new(zip.CreateEntry(PackageLayout.BundleEntry("src/main.lua")).Open());
        writer.Write(main);
        return path;
    }

    [Fact]
    public void A_package_whose_main_asks_for_a_soft_restart_starts_twice_and_keeps_running()
    {
        string data = Path.Combine(_root, "data");

        // a process of its own: the engine log goes to the process's standard output
        (int code, string output) = ClientProcess.Run(_root, "--headless", "--frames", "40", "--package", Package(), "--data", data);

        Assert.True(code == 0, output);
        string[] lines = output.Split('\n', StringSplitOptions.TrimEntries);
        // a fresh data folder is a first start, so both chains report their simple stages
        string[] chain = lines.Where(l => l is "-15 VORNSDK" or "-14 VORNApp.Start" or "-5 VORNCore.Instance.Run" or "400 RestartApp"
            or "probe main" || l.StartsWith("probe frame ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            ["-15 VORNSDK", "-14 VORNApp.Start", "-5 VORNCore.Instance.Run", "probe main",
             "400 RestartApp", "-5 VORNCore.Instance.Run", "probe main",
             "probe frame 10", "probe frame 20", "probe frame 30"],
            chain);
        Assert.Equal(2, lines.Count(l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal)));
        Assert.True(Directory.Exists(data), "the client keeps its data under the given folder");
    }

    [Fact]
    public void Soft_restarts_leave_the_thread_count_where_it_was()
    {
        const int runs = 150;
        string counter = Path.Combine(_root, "runs.txt");
        // every run makes both clients and connects them, as a game's main does; the process's thread
        // count is read at run 20 and at the last run
        string main = $$"""
            function main()
                local f = io.open('{{counter}}', 'r')
                local n = (f and tonumber(f:read('a')) or 0) + 1
                if f then f:close() end
                f = io.open('{{counter}}', 'w')
                f:write(tostring(n))
                f:close()
                tcp = TcpConnection.Create()
                tcp:Connect('127.0.0.1', 1)
                sock = SocketConnection.Create()
                sock:Connect('127.0.0.1', 1)
                if n == 20 or n == {{runs}} then
                    for line in io.lines('/proc/self/status') do
                        local threads = line:match('^Threads:%s*(%d+)')
                        if threads then print('probe threads ' .. threads) end
                    end
                end
                if n < {{runs}} then VORNApp.NeedRestart = true end
            end
            """;

        (int code, string output) = ClientProcess.Run(_root, "--headless", "--frames", (runs + 20).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--package", Package(main), "--data", Path.Combine(_root, "data"));

        Assert.True(code == 0, output);
        int[] threads = output.Split('\n', StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("probe threads ", StringComparison.Ordinal))
            .Select(l => int.Parse(l["probe threads ".Length..], System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        Assert.Equal(2, threads.Length);
        // two connections a run kept their two threads each: 520 more by the last run
        Assert.InRange(threads[1] - threads[0], int.MinValue, 24);
    }
}
