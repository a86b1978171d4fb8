/*
 * Turns a content folder into one package zip and a folder of files named by their hash. Build
 * drives the work in a fixed order: parse the config, list scripts and resources, plan and write
 * the bundles in memory, load them back as a check, hash the files for the version list, then
 * write output. A sorted map from relative path to bytes collects the results, and both outputs
 * are drawn from it. The output folder is touched only after the bundles have loaded back.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;

namespace Vorn.Build;

/// <summary>
/// Turns a content folder (config.json, scripts under src/, resources under res/) into bundles, the
/// manifest, version lists, the installed package (out/package/) and the content host's folder
/// (out/cdn/, files named resource "." MD5). Bad input raises <see cref="BuildException"/>.
/// </summary>
public sealed class ContentBuilder
{
    private const string ConfigName = "config.json";
    private const string ScriptFolder = "src";
    private const string ResourceFolder = "res";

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
        // The config is kept as the bytes read from disk, not re-serialized, so its MD5 matches
        // the source file.
        files[ConfigName] = configBytes;

        var scripts = ListFiles(Path.Combine(content, ScriptFolder), ".lua");
        var items = ScanResources(Path.Combine(content, ResourceFolder), config);
        var plan = new BundlePlan(items);
        // The six extra steps are the config, the manifest, the verification, the version lists,
        // the package and the content host folder. With 3 scripts, 10 resources and 2 bundles the
        // total is 21. A Step call added or removed anywhere in the build has to be matched here.
        _progress.AddSteps(scripts.Count + items.Count + plan.Bundles.Count + 6);
        _progress.Step(ConfigName);
        foreach (string rel in scripts)
        {
            files[ScriptFolder + "/" + rel] = File.ReadAllBytes(Path.Combine(content, ScriptFolder, rel));
            _progress.Step(ScriptFolder + "/" + rel);
        }

        var bundleBytes = WriteBundles(plan);
        foreach (var pair in bundleBytes)
        {
            files[pair.Key] = pair.Value;
        }

        // Runs before anything is written, so bundles that do not load back leave earlier output
        // as it was.
        Verify(plan, bundleBytes);
        _progress.Step("verified bundles");

        // The option wins over the config, and the config over the default. A "version" that is
        // not a JSON string, such as the number 2, counts as absent and gives 1.0.0.
        string version = _options.AppVersion
            ?? (config.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null)
            ?? "1.0.0";

        // Filled before the version lists join the map, so the lists do not describe themselves
        // and WriteCdn, which walks this list, does not write them.
        var resources = new List<VersionEntry>(files.Count);
        foreach (var pair in files)
        {
            resources.Add(Describe(pair.Key, pair.Value));
        }

        byte[] versionList = VersionListWriter.Write(version, resources);
        // Both names share one array; the two files are identical.
        files["version.json"] = versionList;
        files["version_32.json"] = versionList;
        _progress.Step("version lists");

        // Web bundles stay out of the zip but remain in files and in the version list, which is
        // how they still reach the content host folder.
        var entries = new Dictionary<string, byte[]>(files.Count, StringComparer.Ordinal);
        foreach (var pair in files)
        {
            // web bundles stay on the content host: the client fetches them when it finds them missing
            if (!IsWebBundle(pair.Key))
            {
                entries[PackageLayout.BundleEntry(pair.Key)] = pair.Value;
            }
        }

        string packagePath = Path.Combine(_options.OutDir, "package", _options.PackageName);
        FileWriter.WriteAtomic(packagePath, DeterministicZip.Build(entries));
        _progress.Step(_options.PackageName);

        WriteCdn(resources, files);
        _progress.Step("content host folder");
        // The count covers the whole map, web bundles and both version lists included, so it can
        // exceed the number of entries in the zip.
        _progress.Finish("built " + packagePath + " (" + files.Count + " files)");
        return new BuildResult(packagePath, resources);
    }

    private List<ResourceItem> ScanResources(string root, JsonElement config)
    {
        var items = new List<ResourceItem>();
        if (!Directory.Exists(root))
        {
            return items;
        }

        var abDirs = StringSet(config, "ab_dirs");
        var abDirs2 = StringSet(config, "ab_dirs2");
        var all = new List<string>(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories));
        // The file system promises no order, so the paths are sorted to give the plan the same
        // sequence on each run.
        all.Sort(StringComparer.Ordinal);
        foreach (string file in all)
        {
            // A null description leaves the file out of the bundles.
            if (BundlePlan.Describe(root, file, abDirs, abDirs2) is { } item)
            {
                items.Add(item);
            }
        }

        return items;
    }

    /// <summary>
    /// Reads an optional list: a missing key or a value that is not an array gives an empty set,
    /// and elements that are not strings are passed over. The config must be a JSON object, which
    /// ParseConfig has already ensured.
    /// </summary>
    private static HashSet<string> StringSet(JsonElement config, string key)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (config.TryGetProperty(key, out var array) && array.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in array.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String)
                {
                    set.Add(e.GetString()!);
                }
            }
        }

        return set;
    }

    /// <summary>
    /// Works in two passes. The first imports every item and fills one writer per bundle; the
    /// second adds dependencies and builds the bytes. They cannot be merged, because dependencies
    /// are read from the plan only once all imports have called back into plan.Resolve.
    /// </summary>
    private SortedDictionary<string, byte[]> WriteBundles(BundlePlan plan)
    {
        var writers = new Dictionary<string, BundleWriter>(StringComparer.Ordinal);
        foreach (var (bundle, items) in plan.Bundles)
        {
            var writer = new BundleWriter(bundle);
            foreach (var item in items)
            {
                var outputs = ResourceImporter.Import(item, (path, kind) => plan.Resolve(item, path, kind));
                for (int i = 0; i < outputs.Count; i++)
                {
                    var o = outputs[i];
                    int id = writer.AddObject(o.Kind, o.Name, o.Data, o.Blob);
                    // The plan fixed the object ids beforehand, and this loop must add objects in
                    // that same order. If the two disagreed, references resolved through the plan
                    // would point at the wrong objects, so the build stops.
                    if (id != item.ObjectIds[i])
                    {
                        throw new InvalidOperationException("object ids out of step in " + bundle);
                    }

                    if (ReferenceEquals(o.Kind, AssetKind.Scene))
                    {
                        writer.AddScene(o.Name, id);
                    }
                }

                writer.AddAsset(item.ResName, item.Path, item.ObjectIds);
                _progress.Step(item.Path);
            }

            writers[bundle] = writer;
        }

        // Checked after the last import and before any dependency list is asked for.
        plan.CheckCycles();
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var manifest = new JsonArray();
        foreach (var (bundle, writer) in writers)
        {
            // Dependencies have to be in the writer before Build turns it into bytes.
            foreach (string dep in plan.DirectDependencies(bundle))
            {
                writer.AddDependency(dep);
            }

            result[bundle] = writer.Build();
            manifest.Add(new JsonObject
            {
                ["name"] = bundle,
                ["direct"] = ToArray(plan.DirectDependencies(bundle)),
                ["all"] = ToArray(plan.AllDependencies(bundle)),
            });
            _progress.Step(bundle);
        }

        // The manifest gets a bundle of its own, keyed by the platform name. It is not part of the
        // plan, which is why Verify treats it separately.
        var m = new BundleWriter(PackageLayout.Platform);
        int mid = m.AddObject(AssetKind.AssetBundleManifest, BundleFormat.ManifestAssetName, new JsonObject { ["bundles"] = manifest });
        m.AddAsset(BundleFormat.ManifestAssetName.ToLowerInvariant(), BundleFormat.ManifestAssetName, mid);
        result[PackageLayout.Platform] = m.Build();
        _progress.Step("manifest");
        return result;
    }

    /// <summary>
    /// Builds a new array on each call, since a JsonNode can have only one parent and cannot be
    /// shared between manifest entries.
    /// </summary>
    private static JsonArray ToArray(IEnumerable<string> names)
    {
        var a = new JsonArray();
        foreach (string n in names)
        {
            a.Add(n);
        }

        return a;
    }

    /// <summary>Opens every bundle as the client would and loads each asset; any complaint fails the build.</summary>
    private static void Verify(BundlePlan plan, SortedDictionary<string, byte[]> bundles)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vorn-build-" + Guid.NewGuid().ToString("N"));
        var log = new List<string>();
        try
        {
            Directory.CreateDirectory(dir);
            // Declared inside the try so that it is disposed before the finally block deletes the
            // folder.
            using var reader = new PackageReader();
            var registry = new AssetBundleRegistry(reader, log.Add);
            var order = new List<string>();
            foreach (string bundle in plan.Bundles.Keys)
            {
                // Dependencies not yet listed go in ahead of the bundle, and each name is listed
                // once. Where shared dependencies land follows the order AllDependencies returns.
                foreach (string dep in plan.AllDependencies(bundle))
                {
                    if (!order.Contains(dep))
                    {
                        order.Add(dep);
                    }
                }

                if (!order.Contains(bundle))
                {
                    order.Add(bundle);
                }
            }

            order.Add(PackageLayout.Platform);
            foreach (string bundle in order)
            {
                // Bundle names may contain slashes; flattening them lets one folder hold all the
                // files.
                string file = Path.Combine(dir, bundle.Replace('/', '_'));
                File.WriteAllBytes(file, bundles[bundle]);
                var opened = registry.LoadFromFile(file);
                if (opened is null)
                {
                    break;
                }

                // Each kind of an item stands for one object, so items with 1 and 3 kinds make 4
                // expected. The manifest bundle is missing from the plan and holds exactly one
                // object.
                int expected = 0;
                if (plan.Bundles.TryGetValue(bundle, out var items))
                {
                    foreach (var item in items)
                    {
                        expected += item.Kinds.Length;
                    }
                }
                else
                {
                    expected = 1;
                }

                int loaded = opened.LoadAllAssets().Length;
                if (loaded != expected)
                {
                    log.Add(bundle + ": " + (expected - loaded) + " objects do not load");
                }
            }
        }
        finally
        {
            // A folder that cannot be removed does not fail the build. IOException also covers a
            // folder that was never created, so the first error is not hidden by this one.
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }

        // Lines with this prefix do not count as complaints. Whatever else is left, from the
        // registry or from the count check above, fails the build.
        log.RemoveAll(static l => l.StartsWith("bundle file ", StringComparison.Ordinal));
        if (log.Count > 0)
        {
            throw new BuildException("bundles do not load back: " + string.Join("; ", log));
        }
    }

    /// <summary>
    /// With the MD5 in the file name, changed content lands beside the earlier file instead of
    /// replacing it; nothing here deletes old ones. Slashes in the resource name become subfolders,
    /// which WriteAtomic creates.
    /// </summary>
    private void WriteCdn(List<VersionEntry> resources, SortedDictionary<string, byte[]> files)
    {
        string cdn = Path.Combine(_options.OutDir, "cdn");
        foreach (var e in resources)
        {
            FileWriter.WriteAtomic(Path.Combine(cdn, e.Res + "." + e.Md5), files[e.Path]);
        }
    }

    /// <summary>Lower-case hexadecimal MD5 of the bytes.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    private static VersionEntry Describe(string path, byte[] data)
    {
        if (data.LongLength > int.MaxValue)
        {
            throw new BuildException("file too large for a version list: " + path);
        }

        return new VersionEntry(path, Md5Hex(data), IsWebBundle(path) ? WebBundleType : 0, path, data.Length);
    }

    /// <summary>Version-list type of a bundle downloaded from the content host when first needed.</summary>
    public const int WebBundleType = 4;

    /// <summary>A bundle named with "_web" (from a folder so named) ships on the content host only.</summary>
    public static bool IsWebBundle(string path) =>
        path.EndsWith(".bytes", StringComparison.Ordinal) && path.Contains("_web", StringComparison.Ordinal);

    /// <summary>
    /// Rejects arrays and plain values at the root, because the later TryGetProperty calls throw on
    /// anything but an object.
    /// </summary>
    private static JsonElement ParseConfig(byte[] bytes, string path)
    {
        JsonElement config = SourceJson.Parse(bytes, path, 64);
        return config.ValueKind == JsonValueKind.Object ? config : throw new BuildException(path + ": the configuration must be a JSON object");
    }

    /// <summary>Files below <paramref name="root"/> with the extension, as sorted '/'-separated relative paths.</summary>
    internal static List<string> ListFiles(string root, string extension)
    {
        var result = new List<string>();
        // A missing folder counts as empty, so content without scripts still builds.
        if (!Directory.Exists(root))
        {
            return result;
        }

        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                // Forward slashes keep the map keys, and so the packaged names, the same on
                // Windows and elsewhere.
                result.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
            }
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }
}
