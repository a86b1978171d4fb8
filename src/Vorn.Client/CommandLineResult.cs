namespace Vorn.Client;

/// <summary>Either the parsed options or the reason the arguments cannot be used.</summary>
internal readonly record struct CommandLineResult(ClientOptions? Options, string? Error)
{
    public static CommandLineResult Ok(ClientOptions options) => new(options, null);

    public static CommandLineResult Fail(string error) => new(null, error);
}
