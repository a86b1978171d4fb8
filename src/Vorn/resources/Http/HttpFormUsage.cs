namespace Vorn.Resources.Http;

/// <summary>How the form fields and binary parts of a POST go on the wire; the numbers are the scripts'.</summary>
public enum HttpFormUsage
{
    /// <summary>Multipart when the form has binary parts, URL-encoded otherwise.</summary>
    Automatic = 0,

    UrlEncoded = 1,

    Multipart = 2,

    /// <summary>The fields as one JSON object of strings; binary parts cannot travel this way.</summary>
    RawJson = 3,

    /// <summary>The engine's web-form format: the same choice as <see cref="Automatic"/>.</summary>
    EngineForm = 4,
}
