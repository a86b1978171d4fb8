namespace Vorn.Engine.Platform;

/// <summary>What the application is told about itself when it starts; the client fills it from its command line.</summary>
/// <remarks>Thread: any (immutable).</remarks>
public sealed record ApplicationOptions
{
    /// <summary>The platform reported to everything above the engine.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    /// <summary>The writable data folder (persistent data path).</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory(Environment.GetEnvironmentVariable);

    /// <summary>The installed package file, or null when the client runs without one.</summary>
    public string? PackagePath { get; init; }

    /// <summary>The folder for throw-away files (temporary cache path).</summary>
    public string CacheDirectory { get; init; } = DefaultCacheDirectory(Environment.GetEnvironmentVariable);

    /// <summary>The folder relative paths are taken against.</summary>
    public string WorkingDirectory { get; init; } = Environment.CurrentDirectory;

    public string Version { get; init; } = "1.0.0";

    public string Identifier { get; init; } = "com.vorn.dino";

    public string ProductName { get; init; } = "Vorn";

    /// <summary>The device's language as a culture name ("en-US").</summary>
    public string SystemLanguage { get; init; } = System.Globalization.CultureInfo.CurrentUICulture.Name;

    /// <summary>Pointer size in bytes as the application reports it (4 or 8).</summary>
    public int PointerSize { get; init; } = IntPtr.Size;

    public NetworkReachability InternetReachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// Reads "--data DIR" and "--package FILE" (also as "--data=DIR") from a command line; other arguments
    /// are left to the caller. Relative paths are taken against the working directory.
    /// </summary>
    /// <exception cref="ArgumentException">An option is given without its value.</exception>
    public static ApplicationOptions FromCommandLine(IReadOnlyList<string> args, Func<string, string?>? getEnvironment = null, string? workingDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        getEnvironment ??= Environment.GetEnvironmentVariable;
        string cwd = workingDirectory ?? Environment.CurrentDirectory;
        string? data = null, package = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (TryTake(args, ref i, "--data", out string? value))
                data = value;
            else if (TryTake(args, ref i, "--package", out value))
                package = value;
            else if (arg == "--")
                break;
        }

        return new ApplicationOptions
        {
            WorkingDirectory = cwd,
            DataDirectory = data != null ? Path.GetFullPath(data, cwd) : DefaultDataDirectory(getEnvironment),
            CacheDirectory = DefaultCacheDirectory(getEnvironment),
            PackagePath = package != null ? Path.GetFullPath(package, cwd) : null,
        };
    }

    /// <summary>"$XDG_DATA_HOME/vorn", or "~/.local/share/vorn" when the variable is unset or not absolute.</summary>
    public static string DefaultDataDirectory(Func<string, string?> getEnvironment) =>
        Path.Combine(XdgFolder(getEnvironment, "XDG_DATA_HOME", ".local/share"), "vorn");

    /// <summary>"$XDG_CACHE_HOME/vorn", or "~/.cache/vorn".</summary>
    public static string DefaultCacheDirectory(Func<string, string?> getEnvironment) =>
        Path.Combine(XdgFolder(getEnvironment, "XDG_CACHE_HOME", ".cache"), "vorn");

    private static string XdgFolder(Func<string, string?> getEnvironment, string variable, string fallbackUnderHome)
    {
        string? value = getEnvironment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
            return value;
        string? home = getEnvironment("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallbackUnderHome);
    }

    private static bool TryTake(IReadOnlyList<string> args, ref int i, string name, out string? value)
    {
        string arg = args[i];
        value = null;
        if (arg.Length > name.Length && arg.StartsWith(name, StringComparison.Ordinal) && arg[name.Length] == '=')
        {
            value = arg[(name.Length + 1)..];
        }
        else if (arg == name)
        {
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException(name + " needs a value", nameof(args));
            value = args[++i];
        }
        else
        {
            return false;
        }
        if (value.Length == 0)
            throw new ArgumentException(name + " needs a value", nameof(args));
        return true;
    }
}
