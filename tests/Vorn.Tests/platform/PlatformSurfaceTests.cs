/*
 * Runs Lua snippets through ScriptedStartup against the live VORNSDK and VORNNotification
 * instances, then checks from C# what crossed over. Messages sent by the simulated activity wait
 * for RunFrame, while direct calls on the bridge take effect at once. Results come back as script
 * globals read with f.Global, so a snippet must leave its outcome in a global and not in a local.
 */
using Vorn.Platform;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Platform;

/// <summary>The native bridge and notification classes as the scripts reach them, through the live script host.</summary>
public class PlatformSurfaceTests
{
    [Fact]
    public void Script_callbacks_hear_the_activitys_broadcast_and_op_code_messages()
    {
        using var f = new ScriptedStartup();
        f.Run("""
            got = {}
            local sdk = VORNSDK.Instance
            sdk:AddSdkCallback(20, function(text) got[#got + 1] = 'code ' .. text end)
            sdk.onSdkCallback = function(text) got[#got + 1] = 'all ' .. text end
            """);

        // BeCallFunc2 goes to the callback registered for its op code and BeCallFunc to
        // onSdkCallback. The joined string holds one entry per message, so neither message reached
        // both handlers.
        f.Startup.Activity.Send("BeCallFunc2", "{\"opCode\":20}");
        f.Startup.Activity.Send("BeCallFunc", "{\"opCode\":1}");
        f.Startup.RunFrame();

        f.Run("result = table.concat(got, ';')");
        Assert.Equal("code {\"opCode\":20};all {\"opCode\":1}", f.Global<string>("result"));
        Assert.NotNull(VORNSDK.Instance!.onSdkCallback);

        f.Run("VORNSDK.Instance:RemoveSdkCallback(20); VORNSDK.Instance.onSdkCallback = nil; cleared = VORNSDK.Instance.onSdkCallback == nil");
        Assert.True(f.Global<bool>("cleared"));
        Assert.Equal(0, VORNSDK.Instance.OpCodeCallbackCount);
    }

    [Fact]
    public void A_listener_made_twice_from_one_function_is_the_same_listener_to_add_and_delete()
    {
        using var f = new ScriptedStartup();
        // Two adds and one delete must leave one call. If each wrapper of hear counted as a new
        // listener, the delete would match nothing and calls would be 2; if the second add were
        // ignored, it would be 0.
        f.Run("""
            calls = 0
            local function hear() calls = calls + 1 end
            VORNSDK.Instance:AddSdkCallBack(VORNSDK.SdkCallback(hear))
            VORNSDK.Instance:AddSdkCallBack(hear)
            VORNSDK.Instance:DeleteSdkCallBack(VORNSDK.SdkCallback(hear))
            """);

        VORNSDK.Instance!.BeCallFunc("{}");

        Assert.Equal(1, f.Global<int>("calls"));
    }

    [Fact]
    public void Device_queries_reach_the_activity_from_instance_and_class()
    {
        using var f = new ScriptedStartup();
        // The upper-case answer shows that both language queries lower it: FR_CA reaches the
        // script as fr_ca.
        f.Startup.Activity.Answer("getLang", _ => "FR_CA");
        f.Startup.Activity.Answer("readSdcardFile", call => "file " + call[0].Text);
        f.Run("""
            lang = VORNSDK.Instance:GetLang()
            deviceLang = VORNSDK.GetDeviceLang()
            file = VORNSDK.ReadSDCardFile('x.lang')
            VORNSDK.Instance:QuitGame()
            """);

        Assert.Equal("fr_ca", f.Global<string>("lang"));
        Assert.Equal("fr_ca", f.Global<string>("deviceLang"));
        Assert.Equal("file x.lang", f.Global<string>("file"));
        Assert.Single(f.Startup.Activity.CallsTo("quitGame"));
    }

    [Fact]
    public void The_pause_callback_is_a_script_function_and_the_notification_library_is_reachable()
    {
        using var f = new ScriptedStartup();
        f.Run("""
            VORNNotification.Instance.onAppPause = function(paused) heard = paused end
            made = VORNNotification.NotifyCallback(function() end) ~= nil
            library = type(LocalNotification) == 'table'
            """);

        // Invoked from C#, so the true has to travel into the Lua function before heard is set.
        VORNNotification.Instance!.onAppPause!(true);

        Assert.True(f.Global<bool>("heard"));
        Assert.True(f.Global<bool>("made"));
        Assert.True(f.Global<bool>("library"));
        VORNNotification.Instance.Reset();
        Assert.Null(VORNNotification.Instance.onAppPause);
    }
}
