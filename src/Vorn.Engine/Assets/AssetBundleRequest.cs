namespace Vorn.Engine.Assets;

/// <summary>An asset load running on a worker thread. Reading the result waits for it.</summary>
/// <remarks>Any thread.</remarks>
public sealed class AssetBundleRequest
{
    private readonly Task<Asset?>? _one;
    private readonly Task<Asset[]>? _all;

    internal AssetBundleRequest(Task<Asset?>? one, Task<Asset[]>? all)
    {
        _one = one;
        _all = all;
    }

    public bool IsDone => _one?.IsCompleted ?? _all!.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset (the first, for a load of all); waits when not done.</summary>
    public Asset? Asset
    {
        get
        {
            if (_one is not null)
            {
                return _one.GetAwaiter().GetResult();
            }

            var all = _all!.GetAwaiter().GetResult();
            return all.Length > 0 ? all[0] : null;
        }
    }

    /// <summary>Every loaded asset; waits when not done.</summary>
    public Asset[] AllAssets
    {
        get
        {
            if (_all is not null)
            {
                return _all.GetAwaiter().GetResult();
            }

            var one = _one!.GetAwaiter().GetResult();
            return one is null ? Array.Empty<Asset>() : new[] { one };
        }
    }
}
