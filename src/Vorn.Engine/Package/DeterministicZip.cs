using System.IO.Compression;

namespace Vorn.Engine.Package;

/// <summary>Writes zip archives whose bytes depend only on their entries: sorted names, fixed times. Any thread.</summary>
public static class DeterministicZip
{
    private static readonly DateTimeOffset s_fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The archive bytes for the given entries.</summary>
    public static byte[] Build(IReadOnlyDictionary<string, byte[]> entries)
    {
        var names = new List<string>(entries.Keys);
        names.Sort(StringComparer.Ordinal);
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string name in names)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = s_fixedTime;
                using var stream = entry.Open();
                stream.Write(entries[name]);
            }
        }

        return memory.ToArray();
    }
}
