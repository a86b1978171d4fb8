namespace Vorn.Engine.Assets;

/// <summary>
/// Base of everything a bundle or the built-in resources can hand out. A destroyed asset tests as
/// gone (<see cref="EngineObject.IsDestroyed"/>) and must not be used further.
/// </summary>
/// <remarks>Created on any thread by the bundle reader; used and destroyed on the main thread.</remarks>
public abstract class Asset : EngineObject
{
    protected Asset(string name)
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The kind this asset belongs to.</summary>
    public abstract AssetKind Kind { get; }

    /// <summary>The bundle that made it, while that bundle keeps it.</summary>
    public AssetBundle? Bundle { get; internal set; }

    /// <summary>Raised once when the asset is destroyed (backends free their uploads here).</summary>
    public event Action<Asset>? Destroyed;

    /// <summary>Whether the reference is null or destroyed.</summary>
    public static bool IsNullOrDestroyed(Asset? asset) => !IsAlive(asset);

    /// <summary>Frees what the asset holds.</summary>
    protected virtual void OnDestroyed()
    {
    }

    private protected override void DestroyNow()
    {
        OnDestroyed();
        var handlers = Destroyed;
        Destroyed = null;
        base.DestroyNow();
        handlers?.Invoke(this);
    }

    /// <inheritdoc/>
    public override string ToString() => Name + " (" + Kind.Name + (IsDestroyed ? ", destroyed)" : ")");
}
