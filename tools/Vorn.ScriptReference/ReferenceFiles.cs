namespace Vorn.ScriptReference;

/// <summary>The two committed files the tool writes, relative to the repository's root, and their texts.</summary>
internal static class ReferenceFiles
{
    public const string Command = "dotnet run --project tools/Vorn.ScriptReference";

    public const string ReferencePath = "docs/script-reference.md";

    public const string AnnotationsPath = "docs/vorn.d.lua";

    private const string RepositoryMarker = "Vorn.slnx";

    /// <summary>The reference and the annotations as the binding registry makes them now.</summary>
    public static (string Reference, string Annotations) Generate()
    {
        IReadOnlyList<SurfaceTable> tables = ScriptSurfaceReader.Read();
        return (ReferenceText.Write(tables), ReferenceAnnotations.Write(tables));
    }

    /// <summary>The folder holding the solution file, from <paramref name="start"/> upwards; null outside the repository.</summary>
    public static string? FindRepository(string start)
    {
        for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, RepositoryMarker)))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
