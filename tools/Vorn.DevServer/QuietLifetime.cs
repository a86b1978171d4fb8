using Microsoft.Extensions.Hosting;

namespace Vorn.DevServer;

/// <summary>Host lifetime that leaves the process's signals alone: the owner of the host decides when it stops.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
