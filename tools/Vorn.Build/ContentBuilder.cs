using System.Security.Cryptography;
using System.Text.Json;
using Vorn.Engine.Package;

namespace Vorn.Build;

/// <summary>
/// Turns a content folder into the installed package (out/package/), with its configuration, scripts
/// and version lists. Bad input raises <see cref="BuildException"/>.
/// </summary>
public sealed class ContentBuilder
{
    private const string ConfigName = "config.json";
    private const string ScriptFolder = "src";

    private readonly BuildOptions _options;
    private readonly BuildProgress _progress;

    public ContentBuilder(BuildOptions options, TextWriter? progressWriter = null)
    {
        _options = options;
        _progress = new BuildProgress(progressWriter);
    }

    /// <summary>Runs the build and writes every output.</summary>
    public BuildResult Build()
    {
        string content = _options.ContentDir;
        if (!Directory.Exists(content))
        {
            throw new BuildException("content folder not found: " + content);
        }

        string configPath = Path.Combine(content, ConfigName);
        if (!File.Exists(configPath))
        {
            throw new BuildException("missing " + ConfigName + " in " + content);
        }

        byte[] configBytes = File.ReadAllBytes(configPath);
        JsonElement config = ParseConfig(configBytes, configPath);

        // Relative to the bundle folder -> bytes.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        files[ConfigName] = configBytes;

        var scripts = ListFiles(Path.Combine(content, ScriptFolder), ".lua");
        _progress.AddSteps(scripts.Count + 3);
        _progress.Step(ConfigName);
        foreach (string rel in scripts)
        {
            files[ScriptFolder + "/" + rel] = File.ReadAllBytes(Path.Combine(content, ScriptFolder, rel));
            _progress.Step(ScriptFolder + "/" + rel);
        }

        string version = _options.AppVersion
            ?? (config.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null)
            ?? "1.0.0";

        var resources = new List<VersionEntry>(files.Count);
        foreach (var pair in files)
        {
            resources.Add(Describe(pair.Key, pair.Value));
        }

        byte[] versionList = VersionListWriter.Write(version, resources);
        files["version.json"] = versionList;
        files["version_32.json"] = versionList;
        _progress.Step("version lists");

        var entries = new Dictionary<string, byte[]>(files.Count, StringComparer.Ordinal);
        foreach (var pair in files)
        {
            entries[PackageLayout.BundleEntry(pair.Key)] = pair.Value;
        }

        string packagePath = Path.Combine(_options.OutDir, "package", _options.PackageName);
        FileWriter.WriteAtomic(packagePath, DeterministicZip.Build(entries));
        _progress.Step(_options.PackageName);
        _progress.Finish("built " + packagePath + " (" + files.Count + " files)");
        return new BuildResult(packagePath, resources);
    }

    /// <summary>Lower-case hexadecimal MD5 of the bytes.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    private static VersionEntry Describe(string path, byte[] data)
    {
        if (data.LongLength > int.MaxValue)
        {
            throw new BuildException("file too large for a version list: " + path);
        }

        return new VersionEntry(path, Md5Hex(data), 0, path, data.Length);
    }

    private static JsonElement ParseConfig(byte[] bytes, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new BuildException(path + ": the configuration must be a JSON object");
            }

            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BuildException(path + ": bad JSON: " + e.Message, e);
        }
    }

    /// <summary>Files below <paramref name="root"/> with the extension, as sorted '/'-separated relative paths.</summary>
    internal static List<string> ListFiles(string root, string extension)
    {
        var result = new List<string>();
        if (!Directory.Exists(root))
        {
            return result;
        }

        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                result.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
            }
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }
}
