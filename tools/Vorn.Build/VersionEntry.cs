namespace Vorn.Build;

/// <summary>One entry of a version list.</summary>
public sealed record VersionEntry(string Path, string Md5, int Type, string Res, int Size);
