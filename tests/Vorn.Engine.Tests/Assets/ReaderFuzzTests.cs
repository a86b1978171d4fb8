/*
 * Drives the bundle and package readers with seeded damage to check that they refuse bad input
 * instead of throwing. Both tests build valid bytes once, then damage a fresh copy in each round,
 * so damage doesn't pile up. The bundle test writes the result to disk and passes it to Exercise,
 * which loads everything the bundle lists. The package test compares each entry it reads with the
 * bytes that were packed. Each also checks its tallies at the end, so that a run in which every
 * case ended the same way fails.
 */
using System.IO.Compression;
using System.Text;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Engine.Tests.Package;

namespace Vorn.Engine.Tests.Assets;

/// <summary>
/// Seeded mutations of a valid bundle and a valid package: every reader either gives its failure result
/// or, for the package, the entry's original bytes; none throws. The same seed gives the same cases.
/// </summary>
public class ReaderFuzzTests
{
    /// <summary>
    /// All rounds of a test draw from one generator, so a round's damage depends on the draws
    /// before it. To reproduce a reported round, run from round 0 with this seed; adding or
    /// removing a draw changes the later cases.
    /// </summary>
    private const int Seed = 1977;
    private const int Rounds = 300;

    /// <summary>
    /// Fragments put into JSON text by MutateText. Some are valid values of a wrong type or range:
    /// 2147483648 is one above the largest int, and 1e308 fits a double but not a float. Others are
    /// escapes for unpaired or reversed surrogates, and the last few break the syntax itself.
    /// </summary>
    private static readonly string[] s_snippets =
    [
        "-1", "1e308", "-1e308", "2147483648", "0.5", "\"\\ud800\"", "\"\\udfff\\ud800\"", "null", "true", "[]", "{}",
        "\"blobs/0\"", "{\"$o\":0}", "{\"$o\":99}", "{\"$d\":\"kinds.bytes\",\"$n\":\"hero\"}", "{\"$f\":-3}", "[[[[[[[[", "\"", ",", ":",
    ];

    private enum Outcome
    {
        Refused,
        Opened,
    }

    [Fact]
    public void Mutated_bundles_either_fail_to_open_or_load_what_they_can()
    {
        var random = new Random(Seed);
        byte[] original = SampleBundle.EveryKind().Build();
        // Unpacked once and shared by all rounds; Rezip copies the dictionary, so these entries
        // stay undamaged.
        var entries = Unzip(original);
        var counts = new Dictionary<Outcome, int>();
        int ran = 0;
        using var dir = new TempDir();
        for (int round = 0; round < Rounds; round++)
        {
            // a third raw, a third in the table's text, a third in the blobs; the last two re-zipped, so
            // their damage gets past the archive's checksums
            byte[] file = (round % 3) switch
            {
                0 => MutateBytes(random, original),
                1 => Rezip(entries, BundleFormat.TocEntry, MutateText(random, entries[BundleFormat.TocEntry])),
                _ => MutateBlob(random, entries),
            };

            // A new fixture for each round, so that the registry under test holds nothing loaded
            // from an earlier mutant.
            using var fx = new BundleFixture();
            string path = fx.Write("kinds.bytes", file);
            Outcome outcome;
            try
            {
                outcome = Exercise(fx.Registry, path);
            }
            catch (Exception e)
            {
                // Rethrown with the round and seed, without which the failing mutant could not be
                // found again.
                throw new Xunit.Sdk.XunitException($"round {round} (seed {Seed}) threw {e}");
            }

            counts[outcome] = counts.GetValueOrDefault(outcome) + 1;
            ran++;
        }

        Assert.Equal(Rounds, ran);
        // If all 300 mutants were refused, the loading code would go untested; if all opened, the
        // refusals would. Either way the test would prove little, so both outcomes must occur.
        Assert.True(counts.GetValueOrDefault(Outcome.Refused) > 0 && counts.GetValueOrDefault(Outcome.Opened) > 0, "the cases reached only one outcome");
    }

    [Fact]
    public void Mutated_packages_give_each_entry_whole_or_not_at_all()
    {
        var random = new Random(Seed);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["assets/Bundles/Android/config.json"] = Encoding.UTF8.GetBytes("{\"cdn_url\":\"http://127.0.0.1:8765/res/\",\"ab_dirs\":[\"ui\"]}"),
            ["assets/Bundles/Android/version.json"] = Encoding.UTF8.GetBytes("{\"version\":\"1.0.0\",\"resources\":[{\"path\":\"ui.bytes\",\"md5\":\"00\",\"type\":0}]}"),
            ["assets/Bundles/Android/src/main.lua"] = Encoding.UTF8.GetBytes("function main() print('hello') end"),
            ["assets/Bundles/Android/kinds.bytes"] = SampleBundle.EveryKind().Build(),
        };
        byte[] original = DeterministicZip.Build(files);
        int ran = 0;
        int whole = 0;
        using var dir = new TempDir();
        for (int round = 0; round < Rounds; round++)
        {
            string apk = dir.File("p" + round + ".apk", MutateBytes(random, original));
            using var reader = new PackageReader();
            var helper = new halvo(reader, apk);
            try
            {
                foreach (var (name, bytes) in files)
                {
                    byte[]? read = reader.ReadAllBytes(apk + "!/" + name);
                    // Null is an accepted answer for a damaged entry; a shorter, longer or altered
                    // array is not.
                    Assert.True(read is null || read.AsSpan().SequenceEqual(bytes), $"round {round}: {name} read as other bytes");
                    whole += read is null ? 0 : 1;
                    _ = reader.Exists(apk + "!/" + name);
                    _ = reader.GetSize(apk + "!/" + name);

                    // The helper takes the path without the leading folder:
                    // "assets/Bundles/Android/config.json" becomes "Bundles/Android/config.json".
                    string relative = name["assets/".Length..];
                    // The buffer takes the size the helper reports. A negative size would throw
                    // here and fail the round, and a wrong size that still counts as filled fails
                    // the comparison below.
                    var buffer = new byte[helper.DllAUGetFileSize(relative, false)];
                    bool filled = helper.DllAUGetFileContent(relative, buffer, false) != 0;
                    Assert.True(!filled || buffer.AsSpan().SequenceEqual(bytes), $"round {round}: the helper filled {name} with other bytes");
                }

                // Runs only when the nested bundle can still be read, and so matches the packed
                // bytes. It then loads that bundle through its jar URL, out of the damaged
                // archive; the outcome is ignored because only an exception matters.
                if (reader.ReadAllBytes(apk + "!/assets/Bundles/Android/kinds.bytes") is not null)
                {
                    using var fx = new BundleFixture();
                    Exercise(new AssetBundleRegistry(reader), PackagePath.ToJarUrl(apk, "assets/Bundles/Android/kinds.bytes"));
                }
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                throw new Xunit.Sdk.XunitException($"round {round} (seed {Seed}) threw {e}");
            }

            ran++;
        }

        Assert.Equal(Rounds, ran);
        // With four files and 300 rounds there are 1200 reads. Between 1 and 1199 must succeed, so
        // at least one entry survived and at least one was refused.
        Assert.InRange(whole, 1, (Rounds * files.Count) - 1);
    }

    /// <summary>
    /// Opens the bundle and requests every asset and scene it lists, so that damage which shows
    /// only on loading an object is reached too. The results are dropped: an asset that fails to
    /// load is acceptable, an exception is not. Opened therefore means only that LoadFromFile
    /// returned a bundle.
    /// </summary>
    private static Outcome Exercise(AssetBundleRegistry registry, string path)
    {
        var bundle = registry.LoadFromFile(path);
        if (bundle is null)
        {
            return Outcome.Refused;
        }

        foreach (string name in bundle.GetAllAssetNames())
        {
            bundle.LoadAsset(name);
        }

        bundle.LoadAllAssets();
        foreach (string scene in bundle.GetAllScenePaths())
        {
            bundle.GetScene(scene);
        }

        bundle.Unload(true);
        return Outcome.Opened;
    }

    /// <summary>
    /// Returns a damaged copy and leaves the input alone. Of five equal draws, one truncates, one
    /// inserts 1 to 15 random bytes, one writes a run of 0xFF, and two overwrite one or two bytes.
    /// The data must not be empty, because the overwrite indexes into it. An overwrite can draw the
    /// value already there, so a mutant may equal its source.
    /// </summary>
    internal static byte[] MutateBytes(Random random, byte[] data)
    {
        byte[] copy = (byte[])data.Clone();
        switch (random.Next(5))
        {
            case 0:
                // The length drawn is always below the full one, and may be zero, which gives an
                // empty file.
                return copy[..random.Next(copy.Length)];
            case 1:
                int at = random.Next(copy.Length);
                byte[] inserted = new byte[random.Next(1, 16)];
                random.NextBytes(inserted);
                return [.. copy[..at], .. inserted, .. copy[at..]];
            case 2:
                // all-ones runs: the sizes and offsets of the headers at their largest
                int start = random.Next(copy.Length);
                // The run is 1 to 8 bytes, cut short at the end of the data.
                copy.AsSpan(start, Math.Min(random.Next(1, 9), copy.Length - start)).Fill(0xFF);
                return copy;
            default:
                for (int i = random.Next(1, 3); i > 0; i--)
                {
                    copy[random.Next(copy.Length)] = (byte)random.Next(256);
                }

                return copy;
        }
    }

    /// <summary>
    /// Half the time tries to replace a value, otherwise inserts a snippet at a random position. In
    /// {"a":12,"b":3} with position 0, the colon is at 4 and the comma at 7, so the snippet null
    /// gives {"a":null,"b":3}. The end search ignores nesting: "a":[1,2] becomes "a":null,2], which
    /// is malformed on purpose. When no value follows the position, it falls back to inserting.
    /// </summary>
    internal static byte[] MutateText(Random random, byte[] json)
    {
        string text = Encoding.UTF8.GetString(json);
        int at = random.Next(text.Length);
        if (random.Next(2) == 0)
        {
            // replace a whole value: from after a ':' or '[' up to the next ',' or closing bracket
            int from = text.IndexOfAny([':', '['], at);
            int to = from < 0 ? -1 : text.IndexOfAny([',', '}', ']'], from + 1);
            if (from >= 0 && to > from)
            {
                return Encoding.UTF8.GetBytes(text[..(from + 1)] + s_snippets[random.Next(s_snippets.Length)] + text[to..]);
            }
        }

        return Encoding.UTF8.GetBytes(text.Insert(at, s_snippets[random.Next(s_snippets.Length)]));
    }

    private static byte[] MutateBlob(Random random, Dictionary<string, byte[]> entries)
    {
        // Sorted so that the index drawn picks the same blob whatever order the dictionary
        // enumerates in.
        var blobs = entries.Keys.Where(k => k.StartsWith(BundleFormat.BlobFolder, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        string blob = blobs[random.Next(blobs.Length)];
        return Rezip(entries, blob, MutateBytes(random, entries[blob]));
    }

    private static Dictionary<string, byte[]> Unzip(byte[] zip)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        foreach (var entry in archive.Entries)
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // Keyed by the full name, folder included, because MutateBlob finds blobs by their
            // folder prefix.
            entries[entry.FullName] = copy.ToArray();
        }

        return entries;
    }

    private static byte[] Rezip(Dictionary<string, byte[]> entries, string name, byte[] replacement) =>
        DeterministicZip.Build(new Dictionary<string, byte[]>(entries, StringComparer.Ordinal) { [name] = replacement });
}
