/*
 * Writes the given entries, in order and compressed, to a zip held in memory.
 */
using System.IO.Compression;

namespace Vorn.Engine.Tests.Package;

/// <summary>Builds small zip files for tests.</summary>
internal static class TestZip
{
    public static byte[] Build(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        }

        // Read only after the ZipArchive is disposed, since disposing writes the central
        // directory; before that the bytes are no complete zip.
        return memory.ToArray();
    }

    public static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);
}
