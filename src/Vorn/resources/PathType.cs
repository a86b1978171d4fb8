namespace Vorn.Resources;

/// <summary>Where a bundle or script file was found.</summary>
public enum PathType
{
    Invalid = 0,
    InApp = 1,
    InData = 2,
}
