namespace Vorn.Resources.Http;

/// <summary>One binary part of a form; a null file name or MIME type is left to the client.</summary>
public sealed record HttpFormPart(string Name, byte[] Data, string? FileName, string? MimeType);
