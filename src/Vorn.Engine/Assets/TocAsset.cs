namespace Vorn.Engine.Assets;

/// <summary>One addressable asset: lower-case name, resource path, and its objects (main object first).</summary>
/// <remarks>A value in its table's array; the object ids are its stretch of one array the table shares.</remarks>
internal readonly record struct TocAsset(string Name, string Path, ReadOnlyMemory<int> Objects);
