/*
 * Calls the file facade from Lua and checks what scripts can reach, how arguments pick an overload
 * and what a misfit reports. Each test runs script text in a ScriptFixture, leaves its results in
 * Lua globals and reads them back with Global, while a ResourceFixture provides the folders the
 * calls act on. Calls expected to fail are wrapped in pcall, so the error becomes data or is
 * dropped and the disk is examined instead. The last test covers the download switches of
 * ResCache.
 */
using Vorn.Resources;
using Vorn.Tests.Resources.Support;
using Vorn.Tests.Script;

namespace Vorn.Tests.Resources;

/// <summary>The file facade as the scripts see it: its whole surface, its overloads, and its confinement.</summary>
public sealed class FileUtilsWrapTests : IDisposable
{
    /// <summary>The surface in registration order.</summary>
    private static readonly string[] s_names =
    [
        "GetLuaStatus", "GetDataResPath", "GetDataResPath2", "GetDataPath", "GetAppResPath", "GetAppResPath2", "GetRootPath",
        "GetAppRawPath", "GetAppPath", "GetRelativeResPath", "GetCdnResPath", "IsResInApp", "IsResInData", "IsFileInApp",
        "IsFileInRoot", "IsFileInData", "ReadResBytesInApp", "ReadResStringInApp", "ReadResBytesInData", "ReadResStringInData",
        "ReadResStringInRoot", "ReadResBytes", "ReadResString", "ReadFileBytesInApp", "ReadFileStringInApp", "ReadFileBytesInData",
        "ReadFileStringInData", "ReadFileStringInRoot", "ReadShareFileBytesInData", "ReadShareFileStringInData", "DeleteRes",
        "DeleteFile", "CopyRes", "CopyFile", "CopyRes2File", "MoveRes2File", "CopyFile2Res", "CopyFile2Root", "CopyRootFile2Root",
        "MoveRootFile2Root", "WriteRes", "WriteFile", "WriteFile2Root", "CreateResDirectory", "CreateFileDirectory",
        "DeleteResDirectory", "DeleteFileDirectory", "DeleteFileDirectoryInRoot", "CopyResDirectory", "CopyFileDirectory",
        "CopyRes2FileDirectory", "CopyFile2ResDirectory", "ListFiles", "LogError", "GetResRootPath", "GetResFullFilePaths",
        "GetResTopFilePaths", "GetResTopDirPaths", "GetFileSizeByPath",
    ];

    private readonly ResourceFixture _res = new();
    private readonly ScriptFixture _lua = new();

    /// <summary>
    /// Disposal reverses creation, so the script host is gone before the folders its functions work
    /// on.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _res.Dispose();
    }

    [Fact]
    public void The_library_holds_exactly_the_59_functions()
    {
        // The list is checked first, because a duplicate in it would otherwise show up only as a
        // confusing mismatch with the library.
        Assert.Equal(59, s_names.Length);
        Assert.Equal(s_names.Length, s_names.Distinct().Count());
        // The table also holds entries that are not functions or start with two underscores, and
        // these are filtered out. Since pairs has no fixed order, both sides are sorted before
        // comparing, with ordinal order on this side to match Lua's sort.
        _lua.Run("""
            local names = {}
            for k, v in pairs(FileUtils) do
              if type(v) == 'function' and k:sub(1, 2) ~= '__' then names[#names + 1] = k end
            end
            table.sort(names)
            found = table.concat(names, ',')
            """);
        Assert.Equal(string.Join(',', s_names.Order(StringComparer.Ordinal)), _lua.Global<string>("found"));
    }

    [Fact]
    public void Byte_strings_are_written_exactly_and_texts_as_text()
    {
        // The C# literal is raw, so Lua itself resolves the escapes: the first string is four
        // bytes with a zero and a 255 inside, and \195\169 is the UTF-8 form of é.
        _lua.Run("""
            FileUtils.WriteFile('a/bytes.bin', 'x\0y\255')
            FileUtils.WriteRes('t.txt', 'h\195\169')
            text = FileUtils.ReadResStringInData('t.txt')
            exists = FileUtils.IsFileInData('a/bytes.bin')
            listed = FileUtils.ListFiles('a')
            size = FileUtils.GetFileSizeByPath('a/bytes.bin')
            """);
        // The zero must not end the data, and 255, which is never valid in UTF-8, must not be
        // replaced, so the string cannot have gone through a text conversion.
        Assert.Equal(new byte[] { (byte)'x', 0, (byte)'y', 255 }, File.ReadAllBytes(Path.Combine(_res.DataFolder, "a", "bytes.bin")));
        Assert.Equal("hé", _lua.Global<string>("text"));
        Assert.True(_lua.Global<bool>("exists"));
        Assert.Equal("[\"bytes.bin\"]", _lua.Global<string>("listed"));
        Assert.Equal(4, _lua.Global<long>("size"));
    }

    [Theory]
    [InlineData("FileUtils.WriteFile('a', 5)", "invalid arguments to method: FileUtils.WriteFile")]
    [InlineData("FileUtils.WriteRes('a')", "invalid arguments to method: FileUtils.WriteRes")]
    [InlineData("FileUtils.LogError(nil)", "invalid arguments to method: FileUtils.LogError")]
    [InlineData("FileUtils.LogError(nil, 'a', 'b', 'c')", "invalid arguments to method: FileUtils.LogError")]
    public void A_call_that_fits_no_form_names_the_function(string call, string message)
    {
        // pcall keeps the error in err; without it the failure would leave the script before the
        // message could be read.
        _lua.Run("ok, err = pcall(function() " + call + " end)");
        Assert.False(_lua.Global<bool>("ok"));
        Assert.Contains(message, _lua.Global<string>("err"));
    }

    [Fact]
    public void A_single_form_reports_a_wrong_count_and_reads_on()
    {
        _res.WriteData("f.txt", "kept");
        // With just one form to call, the surplus argument is reported but the call still runs,
        // unlike the misfits above, which raise an error.
        _lua.Run("r = FileUtils.IsFileInData('f.txt', 'extra')");
        Assert.True(_lua.Global<bool>("r"));
        Assert.Contains("no overload for method takes '2' arguments", _lua.Reports);
    }

    [Theory]
    [InlineData("FileUtils.DeleteFileDirectory(nil)")]
    [InlineData("FileUtils.DeleteFileDirectory('..')")]
    [InlineData("FileUtils.DeleteResDirectory('../..')")]
    [InlineData("FileUtils.DeleteFile('../outside.txt')")]
    [InlineData("FileUtils.WriteFile('../outside.txt', 'gone')")]
    [InlineData("FileUtils.CopyFile2Root('f.txt', '/tmp/../' .. outside)")]
    [InlineData("FileUtils.MoveRes2File('../../outside.txt', 'stolen.txt')")]
    public void Script_paths_stay_inside_their_folders(string call)
    {
        string outside = Path.Combine(_res.Root, "outside.txt");
        File.WriteAllText(outside, "mine");
        _res.WriteData("f.txt", "kept");
        // One row uses this global in its path, so it is set before the call. Back slashes are
        // turned round because Lua would read them as escapes.
        _lua.Run("outside = '" + outside.Replace("\\", "/") + "'");

        // Some refusals raise an error and others just return, so the outcome is dropped and the
        // files decide.
        _lua.Run("pcall(function() " + call + " end)");

        Assert.Equal("mine", File.ReadAllText(outside));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_res.DataFolder, "f.txt")));
        Assert.False(File.Exists(Path.Combine(_res.DataFolder, "stolen.txt")));
    }

    [Fact]
    public void The_download_switches_answer_as_a_pair()
    {
        // The switches are reached through static calls, so the test first makes sure that this
        // fixture's context is the current one.
        Assert.Same(_res.Context, ResourceContext.Current);
        _lua.Run("""
            a = ResCache.IsDownloadEnabled()
            ResCache.SetDownloadSwitchTest(true)
            b = ResCache.IsDownloadEnabled()
            ResCache.SetDownloadEnabled(false)
            c = ResCache.IsDownloadEnabled()
            ResCache.SetDownloadSwitchTest(false)
            d = ResCache.IsDownloadEnabled()
            """);
        // The enabled flag counts only while the test switch is on: c is false with test on and
        // enabled off, and d is true again once test is off, although the flag itself stays false.
        Assert.Equal([true, true, false, true], new[] { "a", "b", "c", "d" }.Select(n => _lua.Global<bool>(n)));
        Assert.False(ResCache.DownloadEnabled);
    }
}
