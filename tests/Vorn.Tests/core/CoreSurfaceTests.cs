/*
 * Runs Lua snippets in a ScriptedStartup and compares what they leave behind with the expected
 * values. Run executes a chunk, Global reads one of its globals back into C#, and Error calls a
 * function with the given argument text and returns the error message. Most checks go through
 * script globals; some read the C# statics or engine objects directly, to show that a script's
 * write arrived there. Every test builds its own fixture, so globals and version records do not
 * carry over.
 */
using Vorn.Core;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

/// <summary>The application and utility classes as the scripts reach them, through the live script host.</summary>
public class CoreSurfaceTests
{
    [Fact]
    public void Main_asks_for_a_soft_restart_through_VORNApp_and_runs_again_on_a_fresh_state()
    {
        // the version table survives soft restarts, so the second "main" knows it is the second
        const string main = """
            function main()
                if VORNUtils.GetVersionInfo('run1') == nil then
                    VORNUtils.AddVersionInfo('run1', '', '', 0, 0)
                    VORNApp.NeedRestart = true
                else
                    VORNUtils.AddVersionInfo('run2', '', '', 0, 0)
                    firstState = VORNUtils.GetVersionInfo('run1') ~= nil and leftover == nil
                end
                leftover = true
            end
            """;
        // the first frame starts the chain, and its frame callback performs the request
        using var f = new ScriptedStartup(main);

        // The request has to be cleared once it is performed, or each later frame would restart
        // again.
        Assert.False(VORNApp.NeedRestart);
        Assert.NotNull(VORNUtils.GetVersionInfo("run2"));
        // The second main works this out before it sets leftover itself, so true means the first
        // run's global is gone while its version record is still there.
        Assert.True(f.Global<bool>("firstState"));
        // no splash template here, so no splash stage 2
        Assert.Equal([-15, -14, -5, 1, 4, 5, 400, 401, -5, 404, 5], f.Startup.Stages);
        // One more frame must add no stage: the list above has eleven entries and still has
        // eleven, so the restart happened once.
        f.Startup.RunFrame();
        Assert.Equal(11, f.Startup.Stages.Count());
    }

    [Fact]
    public void Application_variables_write_through_and_only_the_toggle_moves_the_label()
    {
        using var f = new ScriptedStartup();
        // ToggleFPS is an instance method, so the script needs the component itself besides the
        // VORNApp class table.
        f.State.SetGlobal("app", f.App);
        // Hidden beforehand, so that the write of ShowFps would be noticed if it moved the label.
        GameObjectOf(f.App).SetActive(false);

        f.Run("VORNApp.ShowFps = true; VORNApp.FrameRate = 45; VORNApp.UseSafeSubstring = true");
        Assert.True(VORNApp.ShowFps);
        Assert.False(GameObjectOf(f.App).ActiveSelf);
        Assert.Equal(45, f.Startup.Engine.Application.TargetFrameRate);
        Assert.True(VORNApp.UseSafeSubstring);

        // the toggle starts from the written value
        f.Run("app:ToggleFPS(); shown1 = VORNApp.ShowFps; app:ToggleFPS(); shown2 = VORNApp.ShowFps");
        // ShowFps was written as true, so the first toggle gives false and the second true, and
        // only then is the label's object active.
        Assert.False(f.Global<bool>("shown1"));
        Assert.True(f.Global<bool>("shown2"));
        Assert.True(GameObjectOf(f.App).ActiveSelf);

        // math.type tells integers from floats, which a plain comparison of values would not.
        f.Run("net = math.type(VORNApp.Network); rate = VORNApp.FrameRate; refresh = VORNApp.NeedRefreshPos; same = app == app");
        Assert.Equal("integer", f.Global<string>("net"));
        Assert.Equal(45, f.Global<int>("rate"));
        Assert.False(f.Global<bool>("refresh"));
        Assert.True(f.Global<bool>("same"));
        // a read-only variable refuses the write instead of being shadowed in the class table
        f.Run("written = pcall(function() VORNApp.NeedRefreshPos = true end); refresh = VORNApp.NeedRefreshPos");
        // pcall returns false when the function raises an error, so false here means the
        // assignment was refused.
        Assert.False(f.Global<bool>("written"));
        Assert.False(f.Global<bool>("refresh"));
        Assert.False(VORNApp.NeedRefreshPos);
    }

    private static Vorn.Engine.Scene.GameObject GameObjectOf(VORNApp app) => app.FPSCounter!.GameObject;

    /// <summary>
    /// Version parts compare as numbers: 1.10 is above 1.9 because 10 &gt; 9, though as text it
    /// would be below. With equal leading parts the shorter version is lower, and the part x
    /// compares equal to 0. The GetNowTicks row expects a constant, so it holds only while the
    /// fixture's clock stands still. The last three rows count return values: passing a second
    /// argument, even nil, adds a second result.
    /// </summary>
    [Theory]
    [InlineData("VORNUtils.CompVersion('1.10', '1.9')", "1")]
    [InlineData("VORNUtils.CompVersion('1.2', '1.2.0')", "-1")]
    [InlineData("VORNUtils.CompVersion('1.x', '1.0')", "0")]
    [InlineData("VORNUtils.MaxInt", "2147483647")]
    [InlineData("VORNUtils.IsIPhoneX()", "false")]
    [InlineData("VORNUtils.IsFirstStart", "true")]
    [InlineData("math.type(VORNUtils.TimeStamp())", "integer")]
    [InlineData("VORNUtils.GetNowTicks()", "1798367415123")]
    [InlineData("VORNUtils.GetGameLang()", "en_us")]
    [InlineData("VORNUtils.IsKo()", "false")]
    [InlineData("select('#', VORNUtils.CheckResNeedDownload('nothing'))", "1")]
    [InlineData("select('#', VORNUtils.CheckResNeedDownload('nothing', nil))", "2")]
    [InlineData("select('#', VORNUtils.CheckResNeedDownload('nothing', nil, true))", "2")]
    public void Utility_functions_answer_scripts(string expression, string expected)
    {
        using var f = new ScriptedStartup();
        // tostring turns each kind of result into text, so one string comparison serves numbers,
        // booleans and strings alike.
        f.Run("result = tostring(" + expression + ")");
        Assert.Equal(expected, f.Global<string>("result"));
    }

    /// <summary>
    /// The rows give too many arguments, none at all, or one of the wrong type. In each case the
    /// error must end with the name of the method that was called.
    /// </summary>
    [Theory]
    [InlineData("VORNUtils.CheckResNeedDownload", "'a', nil, true, 1", "VORNUtils.CheckResNeedDownload")]
    [InlineData("VORNUtils.CheckResNeedDownload", "", "VORNUtils.CheckResNeedDownload")]
    [InlineData("VORNUtils.CalcMD5", "true", "VORNUtils.CalcMD5")]
    [InlineData("VORNUtils.CalcMD5", "'a', 'b'", "VORNUtils.CalcMD5")]
    [InlineData("VORNUtils.SetCdnUrl", "'a', 'b', 'c'", "VORNUtils.SetCdnUrl")]
    [InlineData("VORNUtils.GetABRandomNumber", "'x'", "VORNUtils.GetABRandomNumber")]
    [InlineData("VORNUtils.LogGameLoginEvent", "'a', 1", "VORNUtils.LogGameLoginEvent")]
    public void Overloaded_utilities_name_themselves_when_no_form_fits(string callee, string args, string method)
    {
        using var f = new ScriptedStartup();
        // Only the end is compared, because the message may carry a script position in front.
        Assert.EndsWith("invalid arguments to method: " + method, f.Error(callee, args));
    }

    [Fact]
    public void Digests_hash_native_byte_arrays_as_bytes_and_script_strings_as_file_paths()
    {
        using var f = new ScriptedStartup();
        string file = Path.Combine(f.Startup.Core.DataFolder, "abc.txt");
        File.WriteAllText(file, "abc");
        f.State.SetGlobal("file", file);
        // A C# byte array reaches the script as a native object, which lets CalcMD5 tell it from a
        // Lua string.
        f.State.SetGlobal("bytes", "abc"u8.ToArray());

        f.Run("a = VORNUtils.CalcMD5(file); b = VORNUtils.CalcMD5(bytes); c = VORNUtils.CalcMD5InThread(file, {})");

        // This is the well-known MD5 of the three bytes abc. The file and the byte array give the
        // same digest, so for a path the file's content is hashed and not the path text.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", f.Global<string>("a"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", f.Global<string>("b"));
        // The threaded form returns the same digest in upper case, so the two results cannot be
        // compared as text without regard to case.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", f.Global<string>("c"));
        // the file error reaches the script as its message
        Assert.Contains("abc.txt.missing", f.Error("VORNUtils.CalcMD5", "file .. '.missing'"));
    }

    [Fact]
    public void Version_records_cross_both_ways_and_the_download_test_hands_back_the_record()
    {
        using var f = new ScriptedStartup();
        f.Run("""
            VORNUtils.SetCurrentVersion('1.2')
            VORNUtils.AddVersionInfo('ui/a.bytes', 'AB12', 'a_res', 4, 12.7)
            VORNUtils.AddLocalResMd5('ui/a.bytes', 'ab12')
            local need, record = VORNUtils.CheckResNeedDownload('ui/a.bytes', nil)
            need1 = need
            same = record == VORNUtils.GetVersionInfo('ui/a.bytes')
            fields = record.path .. ' ' .. record.md5 .. ' ' .. record.res .. ' ' .. record.type .. ' ' .. record.size
            local none, missing = VORNUtils.CheckResNeedDownload('ui/none', nil, true)
            unlisted = tostring(none) .. ' ' .. tostring(missing)
            local v = VORNUtils.VersionInfo.New()
            blank = v.path == '' and v.size == 0
            v.path = 'x'; v.md5 = 'y'; v.type = 2; v.res = 'z'; v.size = 3
            text = tostring(v)
            """);

        // the data folder does not hold the file, so the matching digest still needs a download
        Assert.True(f.Global<bool>("need1"));
        // The second result is the stored record, equal to what GetVersionInfo hands out for the
        // same path.
        Assert.True(f.Global<bool>("same"));
        // The size was passed as 12.7 and comes back as 12: the fraction is dropped, not rounded
        // up to 13.
        Assert.Equal("ui/a.bytes AB12 a_res 4 12", f.Global<string>("fields"));
        // A path without a version record needs no download, and its record is nil.
        Assert.Equal("false nil", f.Global<string>("unlisted"));
        Assert.True(f.Global<bool>("blank"));
        // tostring writes path, md5, type, res and size, with type before res, unlike the order
        // joined by hand in the script.
        Assert.Equal("x y 2 z 3", f.Global<string>("text"));
    }

    [Fact]
    public void Translation_calls_the_scripts_global_with_the_texts_of_a_table()
    {
        using var f = new ScriptedStartup();
        // The test's translation function returns its arguments joined by plus signs and then
        // their count, so each result shows what was passed.
        f.Run("""
            function __(...) return table.concat({...}, '+') .. '#' .. select('#', ...) end
            two = VORNUtils.DoTranslate({'a', 'b'})
            none = VORNUtils.DoTranslate({})
            six = VORNUtils.DoTranslate({'1', '2', '3', '4', '5', '6'})
            """);

        Assert.Equal("a+b#2", f.Global<string>("two"));
        Assert.Equal("#0", f.Global<string>("none"));
        // Six texts are more than the call takes, so the function is still called, but with no
        // arguments at all.
        Assert.Equal("#0", f.Global<string>("six"));
    }
}
