/*
 * Checks which messages, native calls and file paths the VORNSDK bridge and the desktop activity
 * accept, and what a refusal leaves behind. A test starts a fixture, adds the bridge component
 * where it needs one, registers callbacks that collect text, and sends input through the activity,
 * the bridge's methods or Lua. It then compares the collected text, the activity's call journal
 * and the log entries, because a refusal should show in the log and have no other effect.
 */
using Vorn.Engine.Logging;
using Vorn.Engine.Scene;
using Vorn.Platform;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Platform;

/// <summary>What comes into the bridge from outside, from the scripts and from the native side: refused unless it fits.</summary>
public class BridgeInputTests
{
    /// <summary>
    /// Puts the bridge on an object with the activity's default target name; the tests call this
    /// once their fixture exists.
    /// </summary>
    private static VORNSDK Bridge() => new GameObject(DesktopActivity.DefaultTarget).AddComponent<VORNSDK>();

    /// <summary>
    /// Looks for a part of the text, case-sensitive, in entries of type Error only, so a warning
    /// with the same words does not count.
    /// </summary>
    private static bool LoggedError(StartupFixture f, string text) =>
        f.Core.Log.Entries.Any(e => e.Type == LogType.Error && e.Text.Contains(text, StringComparison.Ordinal));

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"opCode\":")]
    public void Op_code_messages_that_are_not_json_are_refused_with_a_logged_error(string text)
    {
        using var f = new StartupFixture();
        VORNSDK sdk = Bridge();
        var heard = new List<string>();
        // Valid JSON without a usable op code goes to the callback of -1, so silence here shows
        // that the text was refused rather than passed on.
        sdk.AddSdkCallback(-1, heard.Add);

        f.Activity.Send("BeCallFunc2", text);
        // A frame runs before the check, so a message delivered only then would still be caught.
        f.RunFrame();

        Assert.Empty(heard);
        Assert.True(LoggedError(f, "BeCallFunc2: the message is not JSON"));
    }

    /// <summary>
    /// The cases are a missing op code, roots that are not objects, a fraction, a number beyond the
    /// int range, and values of other kinds. The callback must get the text unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":1}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"opCode\":2.5}")]
    [InlineData("{\"opCode\":1e12}")]
    [InlineData("{\"opCode\":\"seven\"}")]
    [InlineData("{\"opCode\":null}")]
    [InlineData("{\"opCode\":true}")]
    public void Json_without_an_integer_op_code_goes_to_the_callback_of_minus_one(string text)
    {
        using var f = new StartupFixture();
        VORNSDK sdk = Bridge();
        var heard = new List<string>();
        sdk.AddSdkCallback(-1, heard.Add);

        sdk.BeCallFunc2(text);

        Assert.Equal([text], heard);
    }

    [Fact]
    public void Messages_over_the_size_bound_are_refused_on_both_paths_with_a_logged_error()
    {
        using var f = new StartupFixture();
        VORNSDK sdk = Bridge();
        var heard = new List<string>();
        // The first registration serves BeCallFunc and the second serves op code 1 of BeCallFunc2;
        // both write to the same list.
        sdk.AddSdkCallBack(heard.Add);
        sdk.AddSdkCallback(1, heard.Add);
        // The padding alone is as long as the limit, so the JSON around it takes the message over,
        // whatever the limit's value.
        string huge = "{\"opCode\":1,\"pad\":\"" + new string('x', VORNSDK.MaxMessageLength) + "\"}";

        sdk.BeCallFunc(huge);
        sdk.BeCallFunc2(huge);
        sdk.ChatCallFunc(huge);
        // A short message with the same op code still arrives, so the silence before it came from
        // the size and not from a missing callback.
        sdk.BeCallFunc2("{\"opCode\":1}");

        Assert.Equal(["{\"opCode\":1}"], heard);
        Assert.Equal(3, f.Core.Log.Entries.Count(e => e.Type == LogType.Error && e.Text.Contains("was dropped (at most", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_desktop_plugin_entry_reaches_the_message_entries_only()
    {
        using var f = new StartupFixture();
        VORNSDK sdk = Bridge();
        var heard = new List<string>();
        sdk.AddSdkCallBack(heard.Add);
        sdk.AddSdkCallback(3, heard.Add);
        var activity = f.Activity;

        VORNSDK.MacSDKCallback("plugin", "BeCallFunc", "{\"opCode\":9}");
        VORNSDK.MacSDKCallback("plugin", "BeCallFunc2", "{\"opCode\":3}");
        VORNSDK.MacSDKCallback("plugin", "AfterTextChanged", "typed");
        // None of these names is a message entry: some name other actions, one differs from
        // BeCallFunc only in its first letter, and one is empty.
        foreach (string method in new[] { "DeleteSDCardFile", "CallNative", "QuitGame", "Reset", "beCallFunc", "" })
        {
            VORNSDK.MacSDKCallback("plugin", method, "x.txt");
        }

        Assert.Equal(["{\"opCode\":9}", "{\"opCode\":3}"], heard);
        Assert.Equal("typed", KeyboardWrapper.Instance.text);
        // A name that slipped through to a native action would appear in the activity's journal,
        // where only the login event is expected.
        Assert.DoesNotContain(activity.Calls, c => c.Method != "logGameLoginEvent");
    }

    [Fact]
    public void Unknown_activity_methods_and_wrong_kinds_are_refused_with_a_logged_error_and_journalled()
    {
        // Name, result kind and arguments must all fit: the calls use an unknown name, a string
        // argument, an Int result and two arguments in turn. Each throws, yet still enters the
        // journal in call order.
        using var f = new StartupFixture();
        Assert.Throws<MissingMethodException>(() => f.Activity.Call("dropEverything", NativeResultKind.None));
        Assert.Throws<MissingMethodException>(() => f.Activity.Call("openHelperActivity", NativeResultKind.None, "12"));
        Assert.Throws<MissingMethodException>(() => f.Activity.Call("getDeviceID", NativeResultKind.Int));
        Assert.Throws<MissingMethodException>(() => f.Activity.Call("fbShare", NativeResultKind.None, "a", "b"));

        Assert.Equal(["dropEverything", "openHelperActivity", "getDeviceID", "fbShare"], f.Activity.Calls.Select(c => c.Method));
        Assert.True(LoggedError(f, "no such method: dropEverything()"));
        Assert.True(LoggedError(f, "no such method: openHelperActivity(\"12\")"));
    }

    [Fact]
    public void Scripts_get_an_error_for_wrong_kinds_and_a_warning_line_for_unknown_generic_calls()
    {
        using var f = new ScriptedStartup();
        Assert.Contains("number", f.Error("VORNSDK.Instance.Login", "VORNSDK.Instance, 'one'"), StringComparison.Ordinal);
        Assert.Contains("invalid arguments to method: VORNSDK.ShowKeyboard", f.Error("VORNSDK.Instance.ShowKeyboard", "VORNSDK.Instance, 'a', 'b'"),
            StringComparison.Ordinal);
        // The function is called with a dot, so the instance counts as argument 1, true as 2 and
        // 'a' as 3; the missing one is therefore number 4.
        Assert.Contains("bad argument #4 to 'FbShare'", f.Error("VORNSDK.Instance.FbShare", "VORNSDK.Instance, true, 'a'"), StringComparison.Ordinal);
        // Makes the native call throw, to show that its message reaches the script as a Lua error.
        f.Startup.Activity.Fail("getDeviceID", new InvalidOperationException("activity gone"));
        Assert.Contains("activity gone", f.Error("VORNSDK.Instance.GetDeviceID", "VORNSDK.Instance"), StringComparison.Ordinal);

        f.Run("VORNSDK.Instance:CallAndroidSDKFunc('wipeDevice', '{}')");
        Assert.Contains(f.Startup.Core.Log.Entries, e => e.Type == LogType.Warning && e.Text.EndsWith("engineCallSdk: unknown method wipeDevice", StringComparison.Ordinal));
    }

    /// <summary>
    /// The paths try a parent step, an absolute path, a parent step behind a subfolder, a symbolic
    /// link and a NUL character.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("a/../../escape.txt")]
    [InlineData("link/escape.txt")]
    [InlineData("bad\0name")]
    public void Shared_storage_paths_outside_its_folder_read_empty_and_write_nothing(string path)
    {
        using var f = new StartupFixture();
        VORNSDK sdk = Bridge();
        string card = Path.Combine(f.Core.DataFolder, "SdCard");
        string outside = Path.Combine(f.Core.DataFolder, "outside");
        Directory.CreateDirectory(card);
        Directory.CreateDirectory(outside);
        // The link lies inside the shared folder but leads out of it, so a check of the path's
        // text alone would let link/escape.txt through.
        Directory.CreateSymbolicLink(Path.Combine(card, "link"), outside);
        // From SdCard, ../escape.txt leads to this file, so a read that got out would return its
        // text and a write would change it.
        File.WriteAllText(Path.Combine(f.Core.DataFolder, "escape.txt"), "secret");
        f.Activity.SdCardFolder = card;

        Assert.Equal("", sdk.ReadSdcardFile(path));
        Assert.False(sdk.WriteSdcardFile(path, "overwritten"));
        Assert.False(sdk.DeleteSdcardFile(path));

        Assert.Equal("secret", File.ReadAllText(Path.Combine(f.Core.DataFolder, "escape.txt")));
        Assert.Empty(Directory.GetFiles(outside));
        // One error is expected from each of the read, the write and the delete.
        Assert.Equal(3, f.Core.Log.Entries.Count(e => e.Type == LogType.Error && e.Text.Contains("refused a path outside the shared storage", StringComparison.Ordinal)));
    }

    [Fact]
    public void Shared_storage_files_are_written_read_and_deleted_inside_its_folder()
    {
        using var f = new StartupFixture();
        VORNSDK sdk = Bridge();
        // The test creates neither this folder nor saves, so the writes must succeed without them.
        // Static and instance methods work on the same files, as slot1.json is written through one
        // and deleted through the other.
        f.Activity.SdCardFolder = Path.Combine(f.Core.DataFolder, "SdCard");

        Assert.True(VORNSDK.WriteSDCardFile("com.vorn.game.lang", "fr_fr"));
        Assert.True(sdk.WriteSdcardFile("saves/slot1.json", "{}"));
        Assert.Equal("fr_fr", VORNSDK.ReadSDCardFile("com.vorn.game.lang"));
        Assert.Equal("{}", sdk.ReadSdcardFile("saves/slot1.json"));
        Assert.True(VORNSDK.DeleteSDCardFile("saves/slot1.json"));
        // Deleting a file that is gone answers false, and reading it gives an empty string rather
        // than an exception.
        Assert.False(sdk.DeleteSdcardFile("saves/slot1.json"));
        Assert.Equal("", sdk.ReadSdcardFile("saves/slot1.json"));
    }

    [Fact]
    public void The_journal_keeps_the_newest_calls_up_to_its_bound()
    {
        using var f = new StartupFixture();
        // With room for 3 calls, arguments 0 to 4 leave 2, 3 and 4. CallsTo sees the same
        // shortened journal, so it finds three calls and not five.
        f.Activity.JournalLimit = 3;
        for (int i = 0; i < 5; i++)
        {
            f.Activity.Call("trackStart", NativeResultKind.None, i);
        }

        Assert.Equal([2, 3, 4], f.Activity.Calls.Select(c => c[0].AsInt));
        Assert.Equal(3, f.Activity.CallsTo("trackStart").Length);
    }
}
