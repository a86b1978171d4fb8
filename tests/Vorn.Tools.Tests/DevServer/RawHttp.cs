using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Tools.Tests.DevServer;

/// <summary>One request written byte for byte, so the target reaches the host exactly as a hostile client sends it.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Text)> GetAsync(IPEndPoint endPoint, string target)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var client = new TcpClient(AddressFamily.InterNetwork);
        await client.ConnectAsync(endPoint, timeout.Token);
        NetworkStream stream = client.GetStream();
        byte[] request = Encoding.UTF8.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request, timeout.Token);
        var received = new MemoryStream();
        try
        {
            await stream.CopyToAsync(received, timeout.Token);
        }
        catch (IOException)
        {
            // a reset after the reply still leaves the reply readable
        }

        string text = Encoding.UTF8.GetString(received.ToArray());
        string[] statusLine = text.Split("\r\n", 2)[0].Split(' ');
        int status = statusLine.Length > 1 && int.TryParse(statusLine[1], out int code) ? code : 0;
        return (status, text);
    }
}
