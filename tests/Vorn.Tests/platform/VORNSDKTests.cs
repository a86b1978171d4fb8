/*
 * Drives the VORNSDK bridge and the VORNUtils helpers against the fixture's simulated activity,
 * which records native calls and delivers its messages on later frames. A test first puts the
 * bridge component in the scene if it needs answers, then calls, runs frames and inspects
 * Activity.CallsTo or the callback's list. The number of RunFrame calls is part of what is
 * checked, since it fixes when an answer may arrive.
 */
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Platform;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Platform;

public class VORNSDKTests
{
    /// <summary>
    /// The object carries the activity's default target name, and the sends in these tests name no
    /// other receiver.
    /// </summary>
    private static VORNSDK Bridge(StartupFixture f) => new GameObject(DesktopActivity.DefaultTarget).AddComponent<VORNSDK>();

    /// <summary>
    /// The code is read leniently: the string "21" and the number 21.0 both select 21, and a
    /// message without opCode goes to the callback registered under -1.
    /// </summary>
    [Theory]
    [InlineData("{\"opCode\":20,\"x\":1}", 20)]
    [InlineData("{\"x\":1}", -1)]
    [InlineData("{\"opCode\":\"21\"}", 21)]
    [InlineData("{\"opCode\":21.0}", 21)]
    public void Op_code_messages_reach_the_callback_of_their_code_on_a_later_frame(string text, int code)
    {
        using var f = new StartupFixture();
        VORNSDK sdk = Bridge(f);
        var got = new List<(int, string)>();
        sdk.AddSdkCallback(code, t => got.Add((code, t)));
        sdk.AddSdkCallback(99, t => got.Add((99, t)));

        // With delayFrames 2 the first frame delivers nothing and the second delivers. The later
        // send uses the default delay and arrives after one frame, bringing the count to 2, so a
        // callback stays registered after it fires.
        f.Activity.Send("BeCallFunc2", text, delayFrames: 2);
        f.RunFrame();
        Assert.Empty(got);
        f.RunFrame();
        Assert.Equal([(code, text)], got);

        f.Activity.Send("BeCallFunc2", text);
        f.RunFrame();
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void Reset_forgets_callbacks_so_a_late_answer_reaches_nobody()
    {
        using var f = new StartupFixture();
        VORNSDK sdk = Bridge(f);
        int calls = 0;
        sdk.AddSdkCallBack(_ => calls++);
        // Both kinds of callback share the counter, so either one surviving Reset and being
        // reached would raise it above 0.
        sdk.GetPingRes2(20, "a;b", true, _ => calls++);
        sdk.Reset();
        f.Activity.Send("BeCallFunc", "{}");
        f.RunFrame();
        Assert.Equal(0, calls);
        Assert.Equal(0, sdk.OpCodeCallbackCount);
    }

    [Fact]
    public void Log_upload_pings_then_uploads_after_the_answer_and_hands_back_the_upload_answer()
    {
        using var f = new StartupFixture();
        Bridge(f);
        const string answer = "{\"opCode\":21,\"result\":\"ok\"}";
        f.Activity.Reply("upLoadGameLogFile2", new NativeReply("BeCallFunc2", _ => answer));
        string log = Path.Combine(VORNDef.LogPath, "game_1.log");
        var got = new List<string>();

        // The ping goes out inside this call. The first frame brings its answer and triggers the
        // upload; the second brings the upload's answer, whose op code 21 leads it to got.
        VORNUtils.UploadGameLogFile2("1.1.1.1", false, "p7", log, got.Add);
        Assert.Single(f.Activity.CallsTo("getPingRes2"));
        Assert.Empty(f.Activity.CallsTo("upLoadGameLogFile2"));
        f.RunFrame();
        NativeCall upload = Assert.Single(f.Activity.CallsTo("upLoadGameLogFile2"));
        Assert.Equal(["p7", log], upload.Args.Select(a => a.Text));
        Assert.Empty(got);
        f.RunFrame();
        Assert.Equal([answer], got);
        Assert.All(f.Activity.Calls, c => Assert.NotEqual(-1, c.Frame));
    }

    [Theory]
    [InlineData("../prefs.dat")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Log_upload_refuses_files_outside_the_log_folder(string path)
    {
        using var f = new StartupFixture();
        Bridge(f);
        // The ".." case is appended to LogPath, so the string begins with the log folder's own
        // path and a plain prefix test would accept it. Refusal is immediate: the callback gets
        // RefusedUpload with no frame run and no ping sent.
        string full = path.StartsWith("..", StringComparison.Ordinal) ? VORNDef.LogPath + path : path;
        var got = new List<string>();
        VORNUtils.UploadGameLogFile2("u", true, "p", full, got.Add);
        Assert.Empty(f.Activity.CallsTo("getPingRes2"));
        Assert.Equal([VORNUtils.RefusedUpload], got);
    }

    [Fact]
    public void Login_stages_send_plain_text_or_the_system_json_with_the_stage_text()
    {
        using var f = new StartupFixture();
        Bridge(f);
        VORNUtils.LogGameLoginEvent("VORNApp.Run", 1, "1.2.0");
        VORNUtils.LogGameLoginEvent("UISplash", 2, "1.2.0");
        VORNUtils.LogGameLoginEvent("RestartApp", 400, "1.2.0", true);

        // Entry 0 carries the text VORNSDK, so the three stages logged above sit at indices 1 to
        // 3.
        NativeCall[] calls = f.Activity.CallsTo("logGameLoginEvent");
        Assert.Equal("VORNSDK", calls[0][0].Text);
        var first = System.Text.Json.Nodes.JsonNode.Parse(calls[1][0].Text!)!.AsObject();
        var second = System.Text.Json.Nodes.JsonNode.Parse(calls[2][0].Text!)!.AsObject();
        Assert.Equal(14, first.Count);
        Assert.Equal("stageDesc", first.Last().Key);
        Assert.Equal("UISplash", (string?)second["stageDesc"]);
        Assert.Equal(System.Text.Json.JsonValueKind.Number, first["supportsComputeShaders"]!.GetValueKind());
        Assert.Equal("Android", (string?)first["platform"]);
        // Of the 14 keys the last is stageDesc, so the first 13 are the system values, which must
        // keep the same names and order from one stage to the next.
        Assert.Equal(first.Select(p => p.Key).Take(13), second.Select(p => p.Key).Take(13));
        Assert.Equal("RestartApp", calls[3][0].Text);
        Assert.Contains(f.Core.Log.Entries, e => e.Text == "400 RestartApp");
    }

    [Fact]
    public void Unknown_methods_and_wrong_kinds_fail_like_a_missing_native_method()
    {
        using var f = new StartupFixture();
        Assert.Throws<MissingMethodException>(() => f.Activity.Call("noSuch", NativeResultKind.None));
        // The method name is known here, but all three arguments are strings, and that mismatch
        // fails just like an unknown name. Both failed calls are still recorded, hence the count
        // of 2.
        Assert.Throws<MissingMethodException>(() => f.Activity.Call("logGameLoginEvent", NativeResultKind.None, "x", "1", "v"));
        Assert.Equal(2, f.Activity.Calls.Length);
    }

    [Fact]
    public void Crash_keys_are_dropped_until_the_service_is_ready()
    {
        using var f = new StartupFixture();
        var client = new DesktopCrashReport();
        f.Platform.CrashReportClient = client;
        // Set before CrashReportInited is true, this key is lost and not queued: only device_id is
        // in the client afterwards.
        VORNUtils.SetCrashReportCustomKey("k", "early");
        VORNUtils.CrashReportInited = true;
        VORNUtils.SetCrashReportCustomKey("device_id", "d1");
        VORNUtils.SetCrashReportLogException("boom");
        Assert.Equal(["device_id"], client.CustomKeys.Keys);
        Assert.Equal("boom", Assert.Single(client.Exceptions).Message);
    }
}
