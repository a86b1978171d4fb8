namespace Vorn.Resources;

/// <summary>A loader's record of another loader it took a reference on.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class Dependency
{
    public Dependency(Type type, string url, Type type2, bool isSuccess)
    {
        Type = type;
        Url = url;
        Type2 = type2;
        IsSuccess = isSuccess;
    }

    /// <summary>The loader class of the loader depended on.</summary>
    public Type Type { get; set; }

    public string Url { get; set; }

    /// <summary>Its asset type.</summary>
    public Type Type2 { get; set; }

    /// <summary>Whether that loader finished with a result.</summary>
    public bool IsSuccess { get; set; }
}
