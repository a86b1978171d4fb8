namespace Vorn.Resources.Http;

/// <summary>The request methods the client sends.</summary>
public enum HttpVerb
{
    Get,
    Post,
}
