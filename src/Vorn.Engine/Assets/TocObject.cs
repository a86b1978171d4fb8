using System.Text.Json;

namespace Vorn.Engine.Assets;

/// <summary>One object of a table of contents: kind, name, data and optional blob entry.</summary>
internal sealed record TocObject(AssetKind Kind, string Name, JsonElement Data, string? Blob);
