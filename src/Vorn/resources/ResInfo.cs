namespace Vorn.Resources;

/// <summary>Where one bundle or script file lives: the path the engine opens and which place holds it.</summary>
/// <remarks>Thread: any; each lookup makes a fresh one for the caller (a bundle open, on its worker).</remarks>
public sealed class ResInfo
{
    public ResInfo(string url, PathType pathType)
    {
        Url = url;
        PathType = pathType;
    }

    public string Url { get; set; }

    public PathType PathType { get; set; }
}
