using Vorn.Engine.Assets;

namespace Vorn.Build;

/// <summary>One resource of the content: its path, source, bundle and the objects it becomes.</summary>
public sealed class ResourceItem
{
    public ResourceItem(string path, string file, string sourceExtension, SourceKind source, string bundle, string resName, AssetKind[] kinds)
    {
        Path = path;
        File = file;
        SourceExtension = sourceExtension;
        Source = source;
        Bundle = bundle;
        ResName = resName;
        Kinds = kinds;
    }

    /// <summary>Resource path relative to the resource root, without extension ("Textures/Common/stone").</summary>
    public string Path { get; }

    /// <summary>Full path of the source file.</summary>
    public string File { get; }

    /// <summary>The recognised extension, such as ".png" or ".mat.json".</summary>
    public string SourceExtension { get; }

    public SourceKind Source { get; }

    /// <summary>Bundle file name by the naming rule.</summary>
    public string Bundle { get; }

    /// <summary>Asset name inside the bundle.</summary>
    public string ResName { get; }

    /// <summary>Kinds of the objects made, main object first.</summary>
    public AssetKind[] Kinds { get; }

    /// <summary>Object ids in the bundle, set when the bundle is laid out.</summary>
    public int[] ObjectIds { get; set; } = Array.Empty<int>();
}
