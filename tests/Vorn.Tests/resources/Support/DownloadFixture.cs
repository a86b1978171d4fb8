using Vorn.DevServer;
using Vorn.Resources;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Resources.Support;

/// <summary>
/// A resource and core context of their own, a test main thread, and the development content host serving a
/// temporary folder of files named resource "." MD5, started anew for each fault.
/// </summary>
internal sealed class DownloadFixture : IDisposable
{
    private readonly CoreFixture _core = new();
    private readonly ResourceFixture _res = new();
    private readonly List<DevContentHost> _hosts = [];

    public DownloadFixture()
    {
        CdnFolder = Path.Combine(_res.Root, "cdn");
        Directory.CreateDirectory(CdnFolder);
        _res.Context.MainThread = Main;
    }

    public QueuedMainThread Main { get; } = new();

    public ResourceFixture Res => _res;

    public CoreFixture Core => _core;

    public CapturingResourceLog Log => _res.Log;

    public string CdnFolder { get; }

    public DevContentHost? Host { get; private set; }

    /// <summary>Serves the folder with <paramref name="fault"/>; the config's CDN URL points at it.</summary>
    public DevContentHost Serve(ContentFault fault = ContentFault.None, int rate = 16 * 1024)
    {
        var host = new DevContentHost(new DevContentHostOptions { Root = CdnFolder, Fault = fault, BytesPerSecond = rate }).Start();
        _hosts.Add(host);
        Host = host;
        _res.Config.CdnUrl = host.ResUrl.ToString();
        return host;
    }

    /// <summary>Puts a resource version on the host; returns its MD5 (lower case).</summary>
    public string Publish(string res, byte[] data)
    {
        string md5 = Vorn.Core.VORNUtils.CalcMD5(data);
        string file = Path.Combine(CdnFolder, res + "." + md5);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        return md5;
    }

    public string UrlOf(string res, string md5) => _res.Config.CdnUrl + res + "." + md5;

    /// <summary>Full path under the data folder's bundle folder.</summary>
    public string Target(string path) => _res.BundleFolder + path;

    public static byte[] Bytes(int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    public void Dispose()
    {
        _res.Context.Http.Dispose();
        foreach (DevContentHost host in _hosts)
        {
            host.Dispose();
        }

        _res.Dispose();
        _core.Dispose();
        Main.Dispose();
    }
}
