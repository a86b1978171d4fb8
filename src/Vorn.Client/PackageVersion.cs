using System.Text.Json;
using Vorn.Engine.Package;

namespace Vorn.Client;

/// <summary>The version an installed package was built as. Any thread.</summary>
internal static class PackageVersion
{
    /// <summary>The package's own version list; the build writes the application version at its top.</summary>
    public const string ListEntry = "version.json";

    /// <summary>The "version" of the package's version list; null when the package or its list has none.</summary>
    public static string? Read(string packagePath)
    {
        using PackageArchive? archive = PackageArchive.OpenFile(packagePath);
        byte[]? list = archive?.ReadAllBytes(PackageLayout.BundleEntry(ListEntry));
        if (list is null)
            return null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(list);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("version", out JsonElement version)
                && version.ValueKind == JsonValueKind.String
                && version.GetString() is { Length: > 0 } text
                ? text
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // a string that is not valid text throws only when it is read
            return null;
        }
    }
}
