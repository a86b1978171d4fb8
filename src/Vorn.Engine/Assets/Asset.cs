namespace Vorn.Engine.Assets;

/// <summary>
/// Base of everything a bundle or the built-in resources can hand out. A destroyed asset tests as
/// gone (<see cref="IsDestroyed"/>) and must not be used further.
/// </summary>
/// <remarks>Created on any thread by the bundle reader; used and destroyed on the main thread.</remarks>
public abstract class Asset
{
    private static int s_nextId;
    private volatile bool _isDestroyed;

    protected Asset(string name)
    {
        Name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Name of the asset as stored (case kept).</summary>
    public string Name { get; set; }

    /// <summary>Unique id within the process.</summary>
    public int InstanceId { get; }

    /// <summary>The kind this asset belongs to.</summary>
    public abstract AssetKind Kind { get; }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed => _isDestroyed;

    /// <summary>The bundle that made it, while that bundle keeps it.</summary>
    public AssetBundle? Bundle { get; internal set; }

    /// <summary>Raised once when the asset is destroyed (backends free their uploads here).</summary>
    public event Action<Asset>? Destroyed;

    /// <summary>Destroys the asset; idempotent.</summary>
    public void Destroy()
    {
        if (_isDestroyed)
        {
            return;
        }

        _isDestroyed = true;
        OnDestroyed();
        Destroyed?.Invoke(this);
        Destroyed = null;
    }

    /// <summary>Whether the reference is null or destroyed.</summary>
    public static bool IsNullOrDestroyed(Asset? asset) => asset is null || asset.IsDestroyed;

    /// <summary>Frees what the asset holds.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <inheritdoc/>
    public override string ToString() => Name + " (" + Kind.Name + ")";
}
