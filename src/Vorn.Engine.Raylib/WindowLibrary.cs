using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Reaches functions of the window library that the drawing library holds inside itself without exporting
/// them: their place is read from the shared object's symbol table and checked against an exported function
/// of the same file before it is trusted. Linux shared objects only; elsewhere nothing is found.
/// </summary>
internal static partial class WindowLibrary
{
    /// <summary>A shared object larger than this is not read.</summary>
    public const int MaxFileBytes = 64 << 20;

    private const string Exported = "GetWindowHandle";
    private const int SymbolTable = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>The address of <paramref name="name"/> in the loaded drawing library, or 0 with the reason.</summary>
    public static nint Find(string name, out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            reason = "not a Linux shared object";
            return 0;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint library)
                || !NativeLibrary.TryGetExport(library, Exported, out nint exported))
            {
                reason = "the drawing library is not loaded";
                return 0;
            }
            if (dladdr(exported, out DlInfo info) == 0 || info.FileName == 0)
            {
                reason = "the drawing library's file is unknown";
                return 0;
            }
            string path = Marshal.PtrToStringUTF8(info.FileName)!;
            var file = new FileInfo(path);
            if (!file.Exists || file.Length > MaxFileBytes)
            {
                reason = $"{path} cannot be read";
                return 0;
            }
            byte[] bytes = File.ReadAllBytes(path);
            long anchor = SymbolValue(bytes, Exported);
            long wanted = SymbolValue(bytes, name);
            if (anchor < 0 || wanted < 0 || info.Base + (nint)anchor != exported)
            {
                reason = $"{name} is not in the symbol table of {path}";
                return 0;
            }
            return info.Base + (nint)wanted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return 0;
        }
    }

    /// <summary>
    /// The value of a function symbol in a 64-bit little-endian ELF file's symbol table, or -1 when the file
    /// holds no such table or symbol, or is not well formed. Each table is walked once, within the file.
    /// </summary>
    public static long SymbolValue(ReadOnlySpan<byte> elf, string name)
    {
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
            return -1;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize != SectionHeaderSize || !Within(elf, sectionsAt, (ulong)sections * SectionHeaderSize))
            return -1;
        Span<byte> wanted = stackalloc byte[System.Text.Encoding.UTF8.GetByteCount(name)];
        System.Text.Encoding.UTF8.GetBytes(name, wanted);
        for (int s = 0; s < sections; s++)
        {
            ReadOnlySpan<byte> header = elf.Slice((int)sectionsAt + (s * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                continue;
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (!Within(elf, at, size) || link >= (uint)sections)
                return -1;
            ReadOnlySpan<byte> linked = elf.Slice((int)sectionsAt + ((int)link * SectionHeaderSize), SectionHeaderSize);
            ulong namesAt = BinaryPrimitives.ReadUInt64LittleEndian(linked[24..]);
            ulong namesSize = BinaryPrimitives.ReadUInt64LittleEndian(linked[32..]);
            if (!Within(elf, namesAt, namesSize))
                return -1;
            ReadOnlySpan<byte> names = elf.Slice((int)namesAt, (int)namesSize);
            ReadOnlySpan<byte> symbols = elf.Slice((int)at, (int)size);
            for (int i = 0; i + SymbolSize <= symbols.Length; i += SymbolSize)
            {
                ReadOnlySpan<byte> symbol = symbols.Slice(i, SymbolSize);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                bool function = (symbol[4] & 0xF) == 2;
                if (!function || nameAt >= (uint)names.Length)
                    continue;
                ReadOnlySpan<byte> rest = names[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end >= 0 && rest[..end].SequenceEqual(wanted))
                    return (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]), long.MaxValue);
            }
        }
        return -1;
    }

    private static bool Within(ReadOnlySpan<byte> elf, ulong at, ulong size) =>
        at <= (ulong)elf.Length && size <= (ulong)elf.Length - at;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int dladdr(nint address, out DlInfo info);
}
