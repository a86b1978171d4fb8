/*
 * Serves the files of one folder over HTTP on the loopback address and can spoil its answers on
 * purpose. The constructor checks the options, Start binds the server and fills in Port, and
 * Dispose stops it. Each request goes through HandleAsync, which settles method, prefix, redirect
 * and status faults first, then has ContentPath find the file, and last sends the body through
 * SendAsync or SendSlowAsync. Requests can run at the same time; they share the options, the
 * folder path and a synchronized log, while each has its own file stream and buffer.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Vorn.Engine.Files;

namespace Vorn.DevServer;

/// <summary>
/// A development content host on 127.0.0.1: GET and HEAD of the files of one folder under /res/, the form the
/// client downloads from (resource name, ".", MD5), with fault modes. For tests (start on port 0, read
/// <see cref="Port"/> or <see cref="ResUrl"/>) and local play. Thread: any.
/// </summary>
public sealed class DevContentHost : IDisposable
{
    private const string BinaryType = "application/octet-stream";
    private const int CopyBufferSize = 64 * 1024;
    private const string RedirectedMark = "?via=redirect";
    private static readonly TimeSpan s_stopTimeout = TimeSpan.FromSeconds(5);

    private readonly string _root;
    private readonly TextWriter? _log;
    private readonly Func<TimeSpan, CancellationToken, Task> _pause;
    private WebApplication? _app;
    private int _disposed;

    public DevContentHost(DevContentHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Checked whatever the fault, because SendSlowAsync divides by this rate.
        if (options.BytesPerSecond <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "BytesPerSecond must be positive");
        }

        Options = options;
        // ContentPath.Resolve needs this form: it appends a separator to the root and compares
        // full paths as text, so a relative root or a trailing separator would make it turn down
        // valid files.
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
        if (!Directory.Exists(_root))
        {
            throw new DirectoryNotFoundException("content host folder not found: " + _root);
        }

        // Requests write their lines concurrently, and a plain TextWriter does not promise to be
        // thread-safe.
        _log = options.Log is null ? null : TextWriter.Synchronized(options.Log);
        _pause = options.Pause ?? Task.Delay;
    }

    public DevContentHostOptions Options { get; }

    /// <summary>Full path of the served folder.</summary>
    public string Root => _root;

    /// <summary>The bound port, valid after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseUrl => new("http://127.0.0.1:" + Port + "/");

    /// <summary>The value for "cdn_url": <see cref="BaseUrl"/> followed by "res/".</summary>
    public Uri ResUrl => new(BaseUrl, "res/");

    public bool IsDisposed => _disposed != 0;

    /// <summary>Binds to 127.0.0.1 only and starts serving.</summary>
    public DevContentHost Start()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_app is not null)
        {
            throw new InvalidOperationException("already started");
        }

        // The empty builder brings no server, logging or configuration sources, so what the host
        // needs is added by hand below.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, Options.Port);
        });
        WebApplication app = builder.Build();
        ((IApplicationBuilder)app).Run(HandleAsync);
        // Blocks until the server is bound, so Port can be read as soon as Start returns.
        app.StartAsync().GetAwaiter().GetResult();
        _app = app;

        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>();
        // With port 0 the system picks the number, and the server reports it here only once
        // started. Single holds because exactly one address is listened on.
        Port = new Uri(addresses.Addresses.Single()).Port;

        Log($"content host on 127.0.0.1:{Port}, folder {_root}, fault {Options.Fault}");
        return this;
    }

    public void Dispose()
    {
        // Only the first call gets past this; a second one returns at once, even while the first
        // is still stopping the server.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        if (_app is { } app)
        {
            // Requests in flight get this long to end. A slow body can outlast it: 1 MB at 16 KB a
            // second takes 64 seconds. The cancellation is then swallowed so that the app is still
            // disposed below.
            using var timeout = new CancellationTokenSource(s_stopTimeout);
            try
            {
                app.StopAsync(timeout.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
            }

            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        // The target as sent, with its query and percent-encoding, because Resolve must split it
        // at the slashes before it decodes anything.
        string target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        bool head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            Log(request.Method, target, response.StatusCode, 0, null);
            return;
        }

        // Stands ahead of the fault checks, so redirects and 500 answers are given only under
        // /res/.
        if (!target.StartsWith(ContentPath.Prefix, StringComparison.Ordinal))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            Log(request.Method, target, response.StatusCode, 0, null);
            return;
        }

        // The mark tells the second request from the first: /res/a.bin is sent to
        // /res/a.bin?via=redirect, which ends with the mark and is served. Without it the client
        // would be redirected forever. Resolve cuts the target at the question mark, so the file
        // found is the same.
        if (Options.Fault == ContentFault.Redirect && !target.EndsWith(RedirectedMark, StringComparison.Ordinal))
        {
            response.StatusCode = StatusCodes.Status302Found;
            response.Headers.Location = target + RedirectedMark;
            Log(request.Method, target, response.StatusCode, 0, "fault redirect");
            return;
        }

        // Comes before the file lookup, so a name that does not exist also gets 500 here, not 404.
        if (Options.Fault == ContentFault.Status500)
        {
            response.StatusCode = StatusCodes.Status500InternalServerError;
            Log(request.Method, target, response.StatusCode, 0, "fault status500");
            return;
        }

        // The reason stays in the log: a refused path, a missing file and one that cannot be
        // opened are all answered with 404.
        string? file = ContentPath.Resolve(_root, target, out bool refused);
        FileStream? stream = file is null ? null : TryOpen(file);
        if (stream is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            Log(request.Method, target, response.StatusCode, 0, refused ? "refused" : null);
            return;
        }

        await using (stream.ConfigureAwait(false))
        {
            long length = stream.Length;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = BinaryType;
            // Without a length, the server sends an HTTP/1.1 body chunked.
            if (Options.Fault != ContentFault.NoLength)
            {
                response.ContentLength = length;
            }

            // HEAD gets the same headers as GET, the length included, but no body, so the faults
            // that alter the body do not act on it.
            if (head)
            {
                Log(request.Method, target, response.StatusCode, 0, null);
                return;
            }

            CancellationToken aborted = context.RequestAborted;
            // Set only when a send returns, so a send that throws partway is logged with 0.
            long sent = 0;
            string? note = null;
            try
            {
                switch (Options.Fault)
                {
                    case ContentFault.Slow:
                        note = "fault slow";
                        sent = await SendSlowAsync(stream, response.Body, length, aborted).ConfigureAwait(false);
                        break;
                    case ContentFault.Truncate:
                        note = "fault truncate";
                        // ending short of the announced length makes the server close the connection once the
                        // half is out; an abort could drop what is still buffered
                        response.Headers.Connection = "close";
                        // Integer half: a file of 101 bytes announces 101 and sends 50.
                        sent = await SendAsync(stream, response.Body, length / 2, -1, aborted).ConfigureAwait(false);
                        break;
                    case ContentFault.Cut:
                        note = "fault cut";
                        sent = await SendAsync(stream, response.Body, length / 2, -1, aborted).ConfigureAwait(false);
                        // Pushes the half out first, since the abort could drop bytes that are
                        // still buffered.
                        await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                        context.Abort();
                        break;
                    case ContentFault.NoLength:
                        note = "fault nolength";
                        sent = await SendAsync(stream, response.Body, length, -1, aborted).ConfigureAwait(false);
                        break;
                    case ContentFault.Corrupt:
                        note = "fault corrupt";
                        // Inverts the middle byte, index 5 of 10. An empty file has none to invert
                        // and goes out unchanged.
                        sent = await SendAsync(stream, response.Body, length, length / 2, aborted).ConfigureAwait(false);
                        break;
                    // Also serves the second request of the redirect fault, which by now is a
                    // normal download.
                    default:
                        sent = await SendAsync(stream, response.Body, length, -1, aborted).ConfigureAwait(false);
                        break;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The headers may be out already, so the failure is only noted, after the name of
                // any fault: "fault slow, client gone".
                note = note is null ? "client gone" : note + ", client gone";
            }

            Log(request.Method, target, response.StatusCode, sent, note);
        }
    }

    private static FileStream? TryOpen(string file)
    {
        // a FIFO would hold the request in open and has no length to announce
        if (RegularFile.IsOtherKind(file))
        {
            return null;
        }

        try
        {
            // A buffer size of 1 turns off the stream's own buffering, as the send methods read
            // into their own arrays.
            return new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Copies <paramref name="count"/> bytes, inverting the one at <paramref name="flipAt"/> (none when negative).</summary>
    private static async Task<long> SendAsync(Stream source, Stream body, long count, long flipAt, CancellationToken token)
    {
        byte[] buffer = new byte[(int)Math.Min(CopyBufferSize, Math.Max(count, 1))];
        long sent = 0;
        while (sent < count)
        {
            // Never asks for more than is left, so a file that grows meanwhile cannot exceed the
            // announced length: 100,000 bytes take at most 65,536 and then 34,464. A file that
            // shrank ends the loop early.
            int n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - sent)), token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            // The flip position counts from the start of the body, while the buffer starts at
            // sent: 70,000 with 65,536 sent is index 4,464. A value of -1 never fits, as sent is
            // not negative.
            if (flipAt >= sent && flipAt < sent + n)
            {
                buffer[flipAt - sent] ^= 0xFF;
            }

            await body.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            sent += n;
        }

        return sent;
    }

    /// <summary>Tenth-of-a-second chunks, each preceded by the pause its size takes at the set rate.</summary>
    private async Task<long> SendSlowAsync(Stream source, Stream body, long count, CancellationToken token)
    {
        int rate = Options.BytesPerSecond;
        // At 16,384 bytes a second this is 1,638 bytes. Below 10 a second the division gives 0,
        // and an empty buffer would read nothing and end the body at once, hence the minimum of 1.
        byte[] buffer = new byte[Math.Max(1, rate / 10)];
        long sent = 0;
        while (sent < count)
        {
            int n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - sent)), token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            // The pause follows the bytes really read, so a short last chunk waits less and the
            // pauses add up to the body size divided by the rate.
            await _pause(TimeSpan.FromSeconds((double)n / rate), token).ConfigureAwait(false);
            await body.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            // Sends each chunk on its way now; left in the buffer, several could reach the client
            // in one burst.
            await body.FlushAsync(token).ConfigureAwait(false);
            sent += n;
        }

        return sent;
    }

    private void Log(string method, string target, int status, long sent, string? note) =>
        _log?.WriteLine(note is null ? $"{method} {target} {status} {sent}" : $"{method} {target} {status} {sent} ({note})");

    private void Log(string line) => _log?.WriteLine(line);
}
