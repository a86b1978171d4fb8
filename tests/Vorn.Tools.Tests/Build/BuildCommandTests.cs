/*
 * Runs the build command and the content builder against temporary folders and checks what they
 * leave on disk. One test builds a tiny hand-written content tree through BuildCommand.Run and
 * opens the package as a zip, one feeds it input that cannot be built, and one builds the
 * repository content twice and compares the results. Each test owns its TempDir and shares no
 * state with the others.
 */
using System.IO.Compression;
using System.Text.Json;
using Vorn.Build;

namespace Vorn.Tools.Tests.Build;

public class BuildCommandTests
{
    [Fact]
    public void Builds_the_package_with_config_scripts_and_version_lists()
    {
        using var tmp = new TempDir();
        string content = Path.Combine(tmp.Path, "content");
        // The version given here must come out again in the package's version.json, which is
        // checked below.
        tmp.Write("content/config.json", "{\"version\":\"2.3.4\"}");
        tmp.Write("content/src/main.lua", "function main() end");
        tmp.Write("content/src/base/util.lua", "return {}");
        var output = new StringWriter();

        // The first writer receives progress and the second receives errors; here the second is
        // thrown away because the exit code already tells success.
        int rc = BuildCommand.Run(new[] { content, Path.Combine(tmp.Path, "out") }, output, new StringWriter());

        Assert.Equal(0, rc);
        Assert.Contains("100%", output.ToString());
        string apk = Path.Combine(tmp.Path, "out", "package", "vorn.apk");
        // Declared after tmp, so it is disposed before it and the package is closed by the time
        // the folder is deleted.
        using var zip = ZipFile.OpenRead(apk);
        var names = zip.Entries.Select(e => e.FullName).ToArray();
        // The order counts too: entries are expected in ordinal order, where '.' (46) sorts before
        // '_' (95), so version.json precedes version_32.json.
        Assert.Equal(new[]
        {
            "assets/Bundles/Android/Android",
            "assets/Bundles/Android/config.json",
            "assets/Bundles/Android/src/base/util.lua",
            "assets/Bundles/Android/src/main.lua",
            "assets/Bundles/Android/version.json",
            "assets/Bundles/Android/version_32.json",
        }, names);

        using var list = JsonDocument.Parse(zip.GetEntry("assets/Bundles/Android/version.json")!.Open());
        Assert.Equal("2.3.4", list.RootElement.GetProperty("version").GetString());
        // Single also fails when src/main.lua is listed twice.
        var main = list.RootElement.GetProperty("resources").EnumerateArray().Single(e => e.GetProperty("path").GetString() == "src/main.lua");
        byte[] mainBytes = System.Text.Encoding.UTF8.GetBytes("function main() end");
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(mainBytes)), main.GetProperty("md5").GetString());
        Assert.Equal(mainBytes.Length, main.GetProperty("size").GetInt32());
        Assert.Equal(0, main.GetProperty("type").GetInt32());
        Assert.Equal("src/main.lua", main.GetProperty("res").GetString());
    }

    /// <summary>
    /// A null config leaves the content folder uncreated, an empty one creates the folder without
    /// config.json, and other text is written as the config.
    /// </summary>
    [Theory]
    [InlineData("missing folder", null)]
    [InlineData("missing config", "")]
    [InlineData("bad json", "{ \"ab_dirs\": [ ")]
    [InlineData("not an object", "[1,2]")]
    public void Bad_input_exits_with_2_and_a_message(string label, string? config)
    {
        using var tmp = new TempDir();
        string content = Path.Combine(tmp.Path, "content");
        if (config is not null)
        {
            Directory.CreateDirectory(content);
            if (config.Length > 0)
            {
                tmp.Write("content/config.json", config);
            }
        }

        var error = new StringWriter();
        int rc = BuildCommand.Run(new[] { content, Path.Combine(tmp.Path, "out") }, new StringWriter(), error);

        Assert.Equal(2, rc);
        Assert.StartsWith("error: ", error.ToString());
        Assert.False(File.Exists(Path.Combine(tmp.Path, "out", "package", "vorn.apk")), label);
    }

    [Fact]
    public void Building_the_repository_content_twice_gives_identical_bytes()
    {
        using var tmp = new TempDir();
        string content = RepoContent.Folder();
        var first = new ContentBuilder(new BuildOptions(content, Path.Combine(tmp.Path, "a"))).Build();
        var second = new ContentBuilder(new BuildOptions(content, Path.Combine(tmp.Path, "b"))).Build();

        // GetFiles promises no order, so both lists are made relative to their own root and sorted
        // before they are compared.
        var filesA = Directory.GetFiles(Path.Combine(tmp.Path, "a"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Path.Combine(tmp.Path, "a"), f)).Order(StringComparer.Ordinal).ToArray();
        var filesB = Directory.GetFiles(Path.Combine(tmp.Path, "b"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Path.Combine(tmp.Path, "b"), f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(filesA, filesB);
        // Without this, two builds that wrote nothing would count as identical.
        Assert.NotEmpty(filesA);
        foreach (string f in filesA)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(tmp.Path, "a", f)), File.ReadAllBytes(Path.Combine(tmp.Path, "b", f)));
        }

        Assert.Equal(first.Resources, second.Resources);
    }
}
