/*
 * Checks WindowLibrary.SymbolValue against the real native drawing library, read as bytes from the
 * test output folder. One test pins known, unknown and non-ELF answers; the other feeds it
 * randomly damaged copies and accepts -1 or any larger value.
 */
using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib.Tests;

public sealed class WindowLibraryTests
{
    private static byte[] DrawingLibrary()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", "libraylib.so");
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void The_button_callback_setter_and_the_exported_anchor_are_in_the_drawing_librarys_symbol_table()
    {
        byte[] elf = DrawingLibrary();

        Assert.True(WindowLibrary.SymbolValue(elf, "glfwSetMouseButtonCallback") > 0);
        Assert.True(WindowLibrary.SymbolValue(elf, "GetWindowHandle") > 0);
        Assert.Equal(-1, WindowLibrary.SymbolValue(elf, "noSuchFunction"));
        Assert.Equal(-1, WindowLibrary.SymbolValue("not an object file"u8, "GetWindowHandle"));
    }

    [Fact]
    public void Damaged_files_answer_a_symbol_or_nothing_and_never_throw()
    {
        byte[] original = DrawingLibrary();
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(20261228);
        for (int round = 0; round < 40; round++)
        {
            byte[] elf = (byte[])original.Clone();
            // the headers and section table are where damage changes the walk
            long sections = BitConverter.ToInt64(elf, 0x28);
            for (int i = 0; i < 16; i++)
            {
                // Half the hits land in the 64-byte ELF header, the rest within 64 * 40 = 2560
                // bytes from the section table; Min keeps the index inside the file.
                int at = random.Next(2) == 0 ? random.Next(64) : (int)Math.Min(elf.Length - 1, sections + random.Next(64 * 40));
                elf[at] = (byte)random.Next(256);
            }
            // About one round in three also truncates the file, possibly to zero bytes.
            int cut = random.Next(3) == 0 ? random.Next(elf.Length) : elf.Length;

            long value = WindowLibrary.SymbolValue(elf.AsSpan(0, cut), "glfwSetMouseButtonCallback");

            Assert.True(value >= -1);
        }
    }
}
