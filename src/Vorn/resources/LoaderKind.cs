using System.Runtime.CompilerServices;

namespace Vorn.Resources;

/// <summary>
/// A loader class and the asset type it loads: the key of a pool's url maps. Types compare by reference,
/// so a lookup makes no virtual call.
/// </summary>
internal readonly struct LoaderKind : IEquatable<LoaderKind>
{
    public LoaderKind(Type loader, Type asset)
    {
        Loader = loader;
        Asset = asset;
    }

    public Type Loader { get; }

    public Type Asset { get; }

    public bool Equals(LoaderKind other) => ReferenceEquals(Loader, other.Loader) && ReferenceEquals(Asset, other.Asset);

    public override bool Equals(object? obj) => obj is LoaderKind other && Equals(other);

    public override int GetHashCode() =>
        RuntimeHelpers.GetHashCode(Loader) * -1640531535 ^ RuntimeHelpers.GetHashCode(Asset);
}
