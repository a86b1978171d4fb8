/*
 * Turns a version and its entries into the bytes of an indented JSON text. Ordinal order by path
 * and fixed line ends keep the bytes the same for the same entries with distinct paths, whatever
 * order they come in.
 */
using System.Text.Json;

namespace Vorn.Build;

/// <summary>Writes "version.json" texts: {"version", "resources": [{path, md5, type, res, size}]}.</summary>
public static class VersionListWriter
{
    public static byte[] Write(string version, IReadOnlyList<VersionEntry> entries)
    {
        // Sorting a copy leaves the caller's list as it was.
        var sorted = new List<VersionEntry>(entries);
        sorted.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        using var memory = new MemoryStream();
        using (var json = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            json.WriteStartObject();
            json.WriteString("version", version);
            json.WriteStartArray("resources");
            foreach (var e in sorted)
            {
                json.WriteStartObject();
                json.WriteString("path", e.Path);
                json.WriteString("md5", e.Md5);
                json.WriteNumber("type", e.Type);
                json.WriteString("res", e.Res);
                json.WriteNumber("size", e.Size);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        // Disposing the writer above flushed its last bytes, so this line end lands after the
        // closing brace.
        memory.WriteByte((byte)'\n');
        return memory.ToArray();
    }
}
