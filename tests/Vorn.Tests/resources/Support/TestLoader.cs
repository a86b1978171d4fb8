using Vorn.Resources;

namespace Vorn.Tests.Resources.Support;

/// <summary>A loader whose load ends when the test says so, recording what the base asked of it.</summary>
internal class TestLoader : AbstractLoader
{
    public int DisposeCount { get; private set; }

    public int ReadyDisposedCount { get; private set; }

    public int LoadCount { get; private set; }

    /// <summary>What a synchronous load yields at once; an asynchronous one waits for <see cref="Finish"/>.</summary>
    public object? SyncResult { get; set; } = "sync";

    public void Finish(object? result) => OnFinish(result);

    protected override void Load()
    {
        LoadCount++;
        OnFinish(SyncResult);
    }

    protected override void LoadAsync() => LoadCount++;

    protected override void OnReadyDisposed() => ReadyDisposedCount++;

    protected override void DoDispose() => DisposeCount++;
}
