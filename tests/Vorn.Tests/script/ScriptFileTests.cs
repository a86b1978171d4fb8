/*
 * Checks how a script name becomes a file and what scripts see when that fails. A name is put into
 * the patterns src/?.lua and src/base/?.lua in turn, and for each pattern the data folder is tried
 * before the package. The tests place files in either source, run require, dofile or loadfile, and
 * compare the returned values, the log lines and the reports. These three differ in how they hand
 * back a failure, and scripts depend on the difference.
 */
using Vorn.Script;
using Vorn.Tests.Script.Support;

namespace Vorn.Tests.Script;

public class ScriptFileTests
{
    /// <summary>
    /// The fourth case shows which rule is stronger: the data folder has src/base/a/b.lua, the
    /// package has src/a/b.lua, and the package wins because its pattern comes first. The data
    /// folder is preferred only within one pattern.
    /// </summary>
    public static TheoryData<string[], string[], string, string> Lookups => new()
    {
        // data files, package files, module, expected origin
        { ["src/a/b.lua"], ["src/a/b.lua"], "a.b", "data:src/a/b.lua" },
        { [], ["src/a/b.lua"], "a.b", "package:src/a/b.lua" },
        { [], ["src/base/a/b.lua"], "a.b", "package:src/base/a/b.lua" },
        { ["src/base/a/b.lua"], ["src/a/b.lua"], "a.b", "package:src/a/b.lua" },
        { ["src/x.lua", "src/base/x.lua"], [], "x", "data:src/x.lua" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void RequireTakesTheFirstPatternAndPrefersTheDataCopy(string[] data, string[] package, string module, string expected)
    {
        using var h = new HostFixture();
        var packaged = new Dictionary<string, string>();
        foreach (string p in package)
        {
            // Each file returns its own source and path, so the value of require tells which copy
            // was loaded.
            packaged[p] = "return 'package:" + p + "'";
        }

        packaged["src/main.lua"] = HostFixture.Capture;
        h.UsePackage(packaged);
        foreach (string d in data)
        {
            h.WriteData(d, "return 'data:" + d + "'");
        }

        h.Host.StartInit();
        h.Run("found = require('" + module + "')");

        Assert.Equal(expected, h.Global<string>("found"));
        Assert.Empty(h.Reports);
    }

    [Theory]
    [InlineData(false, "(main: package src/main.lua)")]
    [InlineData(true, "(main: data folder ")]
    public void AScriptErrorNamesTheCopyOfTheScriptThatRan(bool inData, string named)
    {
        using var h = new HostFixture();
        const string failing = HostFixture.Capture + "function main() error('the egg is cold') end";
        h.UsePackage(new Dictionary<string, string> { ["src/main.lua"] = failing });
        // In this case both sources hold the same text, so only the name in the message can show
        // that the data copy ran.
        if (inData)
        {
            h.WriteData("src/main.lua", failing);
        }

        h.Host.StartInit();

        HostFixture.Report report = Assert.Single(h.Reports, r => r.Message.Contains("the egg is cold", StringComparison.Ordinal));
        // The line number is 2 because Capture takes up the first line of the script.
        Assert.StartsWith("main:2: the egg is cold " + named, report.Message);
        Assert.EndsWith(inData ? "Bundles/Android/src/main.lua)" : ")", report.Message);
    }

    [Fact]
    public void APackagedMainThatFailsItsChecksumCountsAsMissing()
    {
        using var h = new HostFixture();
        h.UsePackage(new Dictionary<string, string> { ["src/main.lua"] = "ran = true" }, damaged: "src/main.lua");

        h.Host.StartInit();

        Assert.Contains(h.ErrorLines, line => line.Contains("Can't find lua file [main]."));
        // An "unexpected symbol" report would mean that the damaged bytes had reached the Lua
        // compiler.
        Assert.DoesNotContain(h.Reports, r => r.Message.Contains("unexpected symbol", StringComparison.Ordinal));
        Assert.Null(h.Global<object>("ran"));
    }

    [Fact]
    public void MissingFilesReportTheTriedPatterns()
    {
        using var h = new HostFixture();
        // dofile and loadfile report a missing file and return nil, so the script runs on to the
        // next line. require raises an error instead and needs pcall.
        h.Start("""
            a = dofile("nope")
            b = loadfile("nope.lua")
            ok, err = pcall(require, "net.proto")
            """);

        const string doFileText = "cannot open nope: No such file or directory\n\tno file 'src/nope.lua'\n\tno file 'src/base/nope.lua'";
        // The message repeats the name as it was given, but the extension is not doubled in the
        // patterns, so nope.lua leads to the same two paths as nope.
        const string loadFileText = "cannot open nope.lua: No such file or directory\n\tno file 'src/nope.lua'\n\tno file 'src/base/nope.lua'";
        Assert.Contains(h.Reports, r => r.Prefix == LuaErrorReporter.LuaPrefix && r.Message == doFileText);
        Assert.Contains(h.Reports, r => r.Prefix == LuaErrorReporter.LuaPrefix && r.Message == loadFileText);
        Assert.Null(h.Global<object>("a"));
        Assert.Null(h.Global<object>("b"));
        Assert.False(h.Global<bool>("ok"));
        // The dot in net.proto becomes a folder separator before the patterns are filled.
        Assert.Contains("\n\tno file 'src/net/proto.lua'\n\tno file 'src/base/net/proto.lua'", h.Global<string>("err"));

        // the log line of the lookup reaches the scripts too, with the framework's prefix
        Assert.Contains(h.ErrorLines, line => line.Contains("[LuaFileUtils]") && line.Contains("Can't find lua file [nope]."));
        Assert.Contains(h.Reports, r => r.Prefix == LuaErrorReporter.FrameworkPrefix && r.Message.Contains("Can't find lua file [nope]."));
    }

    [Fact]
    public void MissingTestFilesAreNotLogged()
    {
        using var h = new HostFixture();
        // The first dofile fails without stopping the chunk, so the second one still runs and its
        // log line serves as the contrast.
        h.Start("dofile('foo_test') dofile('foo')");

        Assert.DoesNotContain(h.ErrorLines, line => line.Contains("foo_test"));
        Assert.Single(h.ErrorLines, line => line.Contains("Can't find lua file [foo]."));
    }

    [Fact]
    public void MissingMainIsReportedAndTheLooperStillRuns()
    {
        using var h = new HostFixture();
        h.Host.StartInit();

        Assert.Contains(h.ErrorLines, line => line.Contains("Can't find lua file [main]."));
        Assert.Single(h.InfoLines, line => line == "Lua function main not exists");
        // A missing main does not stop the start: the looper runs, so frames go on.
        Assert.True(h.Host.GetLuaLooper()!.IsRunning);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("src/../../secret")]
    [InlineData("./x")]
    public void NamesCannotLeaveTheScriptTree(string name)
    {
        using var h = new HostFixture();
        // Both files lie beside src, not in it. Put into the first pattern, ../secret would give
        // src/../secret.lua, which is this file, so a lookup that merely joined paths would run it
        // and set leaked.
        h.WriteData("secret.lua", "leaked = true");
        h.WriteData("x.lua", "leaked = true");
        h.Start("dofile('" + name + "')");

        Assert.Null(h.Global<object>("leaked"));
        Assert.Contains(h.Reports, r => r.Message.StartsWith("cannot open " + name + ": No such file or directory", StringComparison.Ordinal));
    }

    [Fact]
    public void AbsoluteNamesFindNothingAndNameThemselves()
    {
        using var h = new HostFixture();
        string outside = Path.Combine(h.Core.DataFolder, "outside.lua");
        File.WriteAllText(outside, "leaked = true");
        h.Start("dofile('" + outside + "')");

        Assert.Null(h.Global<object>("leaked"));
        // The file does exist, yet it is not run. An absolute name is not put into the patterns,
        // so the message lists the name itself as the only place tried.
        Assert.Contains(h.Reports, r => r.Message == "cannot open " + outside + ": No such file or directory\n\tno file '" + outside + "'");
    }

    [Fact]
    public void CompiledChunksAreRefused()
    {
        using var h = new HostFixture();
        h.Start("");
        string path = Path.Combine(h.DataRoot, "src", "bin.lua");
        // string.dump gives a real compiled chunk, written in binary mode to a place where the
        // normal lookup finds it. What is tested is thus the refusal to load it, not a missing
        // file.
        h.Run("local f = io.open('" + path + "', 'wb') f:write(string.dump(function() ran = true end)) f:close()");

        h.Run("r = dofile('bin')");

        Assert.Null(h.Global<object>("ran"));
        // dofile hands the refusal back as its return value; it does not raise an error.
        Assert.Contains("binary chunk", h.Global<string>("r"));
    }

    [Fact]
    public void DoFileAndLoadFileReturnWhatTheChunkGives()
    {
        using var h = new HostFixture();
        h.WriteData("src/two.lua", "return 1, 2");
        h.WriteData("src/bad.lua", "return +");
        h.WriteData("src/fails.lua", "error('boom')");
        // The chunk goes on after each failure, because dofile returns the error text as its
        // result and loadfile returns nil and the text.
        h.Start("""
            x, y = dofile("two")
            compile = dofile("bad")
            lf, lerr = loadfile("bad")
            failed = dofile("fails")
            """);

        Assert.Equal(1, h.Global<int>("x"));
        Assert.Equal(2, h.Global<int>("y"));
        Assert.Contains("bad", h.Global<string>("compile"));
        Assert.Null(h.Global<object>("lf"));
        Assert.Contains("bad", h.Global<string>("lerr"));
        Assert.EndsWith("boom", h.Global<string>("failed"));
        // the report names the copy that ran after the error's own text
        Assert.Single(h.Reports, r => r.Message.StartsWith("fails:1: boom (fails: data folder ", StringComparison.Ordinal));
        // The compile error of bad.lua goes only to the caller as a return value, while the
        // runtime error above is also reported.
        Assert.DoesNotContain(h.Reports, r => r.Message.Contains("bad.lua"));
    }
}
