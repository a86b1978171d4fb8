namespace Vorn.Engine.Assets;

/// <summary>One addressable asset: lower-case name, resource path, and its objects (main object first).</summary>
internal sealed record TocAsset(string Name, string Path, int[] Objects);
