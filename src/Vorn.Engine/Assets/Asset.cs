namespace Vorn.Engine.Assets;

/// <summary>
/// Base of everything a bundle or the built-in resources can hand out. A destroyed asset tests as
/// gone (<see cref="EngineObject.IsDestroyed"/>) and must not be used further.
/// </summary>
/// <remarks>Created on any thread by the bundle reader; used and destroyed on the main thread.</remarks>
public abstract class Asset : EngineObject
{
    private static int s_lastSortId;

    protected Asset(string name)
    {
        Name = name ?? string.Empty;
        SortId = Interlocked.Increment(ref s_lastSortId);
    }

    /// <summary>
    /// A number unique in the process, given at creation on any thread; draw lists group by it (instance
    /// ids come from an engine and may be missing for assets decoded off the main thread).
    /// </summary>
    internal int SortId { get; }

    /// <summary>The kind this asset belongs to.</summary>
    public abstract AssetKind Kind { get; }

    /// <summary>The bundle that made it, while that bundle keeps it.</summary>
    public AssetBundle? Bundle { get; internal set; }

    /// <summary>Raised once when the asset is destroyed (backends free their uploads here).</summary>
    public event Action<Asset>? Destroyed;

    /// <summary>Whether the reference is null or destroyed.</summary>
    public static bool IsNullOrDestroyed(Asset? asset) => !IsAlive(asset);

    /// <summary>
    /// Reports refused input to the engine's log (or to standard error when the asset belongs to no
    /// engine), for operations that keep the asset as it was instead of throwing.
    /// </summary>
    private protected void LogError(string message)
    {
        if (EngineOrNull is { } engine)
        {
            engine.Log(LogKind.Error, message);
        }
        else
        {
            Console.Error.WriteLine("Error: " + message);
        }
    }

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
