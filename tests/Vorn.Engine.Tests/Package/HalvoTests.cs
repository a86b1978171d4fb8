/*
 * Checks the file lookup that halvo offers over an apk read through a PackageReader. A caller asks
 * for existence or size, allocates a buffer of that size and then has it filled, with plain
 * numbers and no exceptions as answers: 0 stands for missing or failed. Each test writes its own
 * package into a temporary folder, or names one that does not exist.
 */
using Vorn.Engine.Package;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Package;

public class HalvoTests
{
    [Fact]
    public void Answers_existence_size_and_content_for_bundles_and_scripts()
    {
        using var dir = new TempDir();
        string apk = dir.File("vorn.apk", TestZip.Build(
            ("assets/Bundles/Android/ui.bytes", new byte[] { 9, 8, 7, 6 }),
            ("assets/Bundles/Android/src/main.lua", TestZip.Text("function main() end"))));
        using var reader = new PackageReader();
        var lib = new halvo(reader, apk);

        // The flag picks the folder a name is resolved against: with false it is assets/, with
        // true assets/Bundles/Android/. The same script name is therefore found with one flag and
        // not with the other.
        Assert.NotEqual(0, lib.DllAUIsFileExist("Bundles/Android/ui.bytes", false));
        Assert.Equal(0, lib.DllAUIsFileExist("ui.bytes", false));
        Assert.NotEqual(0, lib.DllAUIsFileExist("src/main.lua", true));
        Assert.Equal(0, lib.DllAUIsFileExist("src/main.lua", false));
        Assert.Equal(0, lib.DllAUIsFileExist("../vorn.apk", false));

        uint size = lib.DllAUGetFileSize("Bundles/Android/ui.bytes", false);
        Assert.Equal(4u, size);
        var buffer = new byte[size];
        Assert.Equal(1, lib.DllAUGetFileContent("Bundles/Android/ui.bytes", buffer, false));
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, buffer);

        uint luaSize = lib.DllAUGetFileSize("src/main.lua", true);
        var lua = new byte[luaSize];
        lib.DllAUGetFileContent("src/main.lua", lua, true);
        Assert.Equal("function main() end", System.Text.Encoding.UTF8.GetString(lua));

        Assert.Equal(0u, lib.DllAUGetFileSize("missing", false));
        // Despite the variable's name, the failed read is expected to overwrite the buffer with
        // zeros.
        var untouched = new byte[] { 1, 1 };
        Assert.Equal(0, lib.DllAUGetFileContent("missing", untouched, false));
        Assert.Equal(new byte[2], untouched);

        lib.SetLuaStatus("lua 5.4");
        Assert.StartsWith("lua 5.4, package vorn.apk (2 files)", lib.DllAUGetLuaStatus());
    }

    [Fact]
    public void An_entry_that_fails_its_checksum_gives_no_content_and_then_counts_as_missing()
    {
        using var dir = new TempDir();
        // The first entry carries a checksum that does not match its data; the second is sound and
        // shows that one bad entry does not spoil the rest.
        string apk = dir.File("vorn.apk", CraftedZip.Build(
            new("assets/Bundles/Android/src/main.lua", TestZip.Text("function main() end"), Crc: 7),
            new("assets/Bundles/Android/src/ok.lua", TestZip.Text("return 1"))));
        using var reader = new PackageReader();
        var lib = new halvo(reader, apk);

        // Existence and size are answered before the content has been checked, so the bad entry
        // looks present at first. The failed read clears the buffer and marks the entry as missing
        // for later calls.
        Assert.Equal(1, lib.DllAUIsFileExist("src/main.lua", true));
        var buffer = new byte[lib.DllAUGetFileSize("src/main.lua", true)];
        Assert.Equal(0, lib.DllAUGetFileContent("src/main.lua", buffer, true));
        Assert.All(buffer, b => Assert.Equal(0, b));
        Assert.Equal(0, lib.DllAUIsFileExist("src/main.lua", true));
        Assert.Equal(0u, lib.DllAUGetFileSize("src/main.lua", true));

        var ok = new byte[lib.DllAUGetFileSize("src/ok.lua", true)];
        Assert.Equal(1, lib.DllAUGetFileContent("src/ok.lua", ok, true));
        // A buffer one byte longer than the entry is refused, so its length should come from
        // DllAUGetFileSize.
        Assert.Equal(0, lib.DllAUGetFileContent("src/ok.lua", new byte[ok.Length + 1], true));
    }

    [Fact]
    public void A_missing_package_holds_nothing()
    {
        using var reader = new PackageReader();
        // A path with no package behind it does not make the constructor throw; lookups simply
        // find nothing and the status text says why.
        var lib = new halvo(reader, "/nonexistent/vorn.apk");
        Assert.Equal(0, lib.DllAUIsFileExist("src/main.lua", true));
        Assert.Equal(0u, lib.DllAUGetFileSize("src/main.lua", true));
        Assert.Contains("no package", lib.DllAUGetLuaStatus());
    }
}
