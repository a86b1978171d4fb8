using System.Text.Json;

namespace Vorn.Engine.Assets;

/// <summary>One object of a table of contents: kind, name, data and optional blob entry.</summary>
/// <remarks>A value in its table's array: an open bundle keeps no object of its own for each.</remarks>
internal readonly record struct TocObject(AssetKind Kind, string Name, JsonElement Data, string? Blob);
