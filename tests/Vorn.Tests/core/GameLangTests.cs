/*
 * Tests how the game language is chosen and what depends on it, with some further VORNCore
 * services: the Arabic switch, translation calls, Reset and the device record. A StartupFixture
 * supplies the preferences, the activity and the engine, and each test sets its inputs there
 * before it calls the static or component method. The chosen language is held in
 * VORNCore.GameLang, so a test that wants a new choice must clear it first.
 */
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Platform;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public class GameLangTests
{
    // file: the language file on the device's storage; stored: "Tolk.Lang"; device: the activity's language
    [Theory]
    [InlineData("", "", "fr_ca", "[\"en_us\",\"fr_fr\"]", null, "fr_fr")]
    [InlineData("", "zh_tw", "en_us", "[\"en_us\",\"zh_tw\"]", null, "zh_tw")]
    [InlineData("de_de", "en_us", "en_us", "[\"en_us\",\"de_de\"]", null, "de_de")]
    [InlineData("", "", "zh_hk", "[\"en_us\",\"zh_tw\"]", "{\"zh_hk\":\"zh_tw\"}", "zh_tw")]
    [InlineData("", "", "xx", "[\"en_us\",\"fr_fr\"]", null, "en_us")]
    [InlineData("", "", "pt_br", "[\"en_us\",\"pt_pt\",\"pt_xx\"]", null, "pt_pt")]
    [InlineData("", "", "fr_fr", null, null, "en_us")]
    [InlineData("", "", "", "[\"fr_fr\"]", null, "en_us")]
    public void Game_language_comes_from_file_choice_or_device_fitted_to_the_configuration(
        string file, string stored, string device, string? support, string? special, string expected)
    {
        // The language file wins over the stored choice, and that over the device's language. The
        // result is then fitted to the configuration: zh_hk goes to zh_tw through special_langs,
        // fr_ca to fr_fr by its language part, and pt_br to pt_pt, the first of two entries for
        // pt. Without a match the answer is en_us, even when the list does not contain it.
        using var f = new StartupFixture();
        f.Activity.Lang = device;
        f.Activity.SdCardFolder = Path.Combine(f.Core.DataFolder, "sdcard");
        Directory.CreateDirectory(f.Activity.SdCardFolder);
        if (file.Length > 0)
        {
            File.WriteAllText(Path.Combine(f.Activity.SdCardFolder, f.Core.App.Identifier + ".lang"), file);
        }

        f.Core.Prefs.SetString("Tolk.Lang", stored);
        new GameObject(DesktopActivity.DefaultTarget).AddComponent<VORNSDK>();
        // A null part is left out altogether, and the comma is written only when both are present,
        // so the text is valid JSON in each case; with neither it is {}.
        string config = "{" + (support is null ? "" : "\"support_langs\":" + support) +
            (special is null ? "" : (support is null ? "" : ",") + "\"special_langs\":" + special) + "}";
        VORNCore.GameLang = "";
        VORNConf.InitConfig(config);
        // Cleared again after InitConfig, so that the language asked for below is worked out from
        // the loaded configuration.
        VORNCore.GameLang = "";

        Assert.Equal(expected, VORNUtils.GetGameLang());

        // A later change of the stored choice must have no effect, because the first answer is
        // kept.
        f.Core.Prefs.SetString("Tolk.Lang", "de_de");
        Assert.Equal(expected, VORNUtils.GetGameLang());
    }

    /// <summary>
    /// en_gb counts as supported through en_us, as only the part before the underscore has to
    /// match. An empty language is not supported.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("en_gb", true)]
    [InlineData("en_us", true)]
    [InlineData("ja_jp", false)]
    public void Support_test_matches_a_language_part(string lang, bool supported)
    {
        using var f = new StartupFixture();
        VORNConf.InitConfig("{\"support_langs\":[\"en_us\",\"ko_kr\"]}");
        Assert.Equal(supported, VORNUtils.IsSupportLang(lang));
    }

    /// <summary>
    /// AR_SA shows that case does not matter, and ar_ae that the region does not. A stored 1
    /// switches Arabic on even for en_us.
    /// </summary>
    [Theory]
    [InlineData("AR_SA", 0, true)]
    [InlineData("en_us", 1, true)]
    [InlineData("en_us", 0, false)]
    [InlineData("ar_ae", 0, true)]
    public void Arabic_check_takes_the_stored_switch_or_the_language(string lang, int stored, bool arabic)
    {
        using var f = new StartupFixture();
        f.Core.Prefs.SetInt("__is_arabic__", stored);
        var core = new GameObject("core").AddComponent<VORNCore>();
        core.CheckArabic(lang);
        Assert.Equal(arabic, VORNCore.IsArabic);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    public void Translate_passes_one_to_five_texts_and_none_otherwise(int count, int passed)
    {
        using var f = new StartupFixture();
        // No translator is set yet, and the answer is then an empty string.
        Assert.Equal("", VORNUtils.DoTranslate(["A"]));
        // Starts at -1 to tell a translator that was never called from one called with no texts.
        int got = -1;
        f.Core.Context.Translate = args =>
        {
            got = args.Length;
            return "t";
        };

        Assert.Equal("t", VORNUtils.DoTranslate(Enumerable.Repeat("K", count).ToArray()));
        // Six texts still reach the translator, but as an empty array.
        Assert.Equal(passed, got);
    }

    [Fact]
    public void Core_reset_restores_the_frame_rate_and_forgets_the_language()
    {
        using var f = new StartupFixture();
        var core = new GameObject("core").AddComponent<VORNCore>();
        VORNCore.GameLang = "ko_kr";
        f.Engine.Application.TargetFrameRate = 60;
        core.Reset();
        // No frame rate is saved yet, so Reset goes back to 30. The 60 set above makes the change
        // visible.
        Assert.Equal(30, f.Engine.Application.TargetFrameRate);
        Assert.Equal("", VORNCore.GameLang);
        Assert.Equal(-1, f.Engine.Screen.SleepTimeout);
        f.Core.Prefs.SetInt("__save_high_frame_rate__", 45);
        core.Reset();
        // Once a rate is saved, Reset takes that instead of 30.
        Assert.Equal(45, f.Engine.Application.TargetFrameRate);
    }

    [Fact]
    public void Device_record_has_the_88_keys_in_order_with_their_kinds()
    {
        using var f = new StartupFixture();
        var core = new GameObject("core").AddComponent<VORNCore>();
        // Both PVRTC formats are switched on for the supportsPvrtc check below; ASTC is left alone
        // and must come out as false.
        f.Core.Context.SystemInfo.SetTextureFormatSupport("PVRTC_RGB4", true);
        f.Core.Context.SystemInfo.SetTextureFormatSupport("PVRTC_RGBA4", true);
        f.Core.Context.SystemInfo.CopyTextureSupport = Vorn.Engine.Device.CopyTextureSupport.Basic | Vorn.Engine.Device.CopyTextureSupport.Copy3D;
        core.RecordDeviceInfo();

        var o = System.Text.Json.Nodes.JsonNode.Parse(VORNUtils.DeviceInfo!)!.AsObject();
        Assert.Equal(88, o.Count);
        // JsonObject keeps its keys in the order of the text, so the first and last key can be
        // checked by position.
        Assert.Equal("batteryLevel", o.First().Key);
        Assert.Equal("screenDpi", o.Last().Key);
        Assert.Equal("n/a", (string?)o["unsupportedIdentifier"]);
        // This one is written as a number although its name reads like a yes or no, so readers of
        // the record must not expect a boolean.
        Assert.Equal(System.Text.Json.JsonValueKind.Number, o["supportsMultisampledTextures"]!.GetValueKind());
        Assert.Equal(System.Text.Json.JsonValueKind.False, o["supportsAstc"]!.GetValueKind());
        Assert.Equal(System.Text.Json.JsonValueKind.True, o["supportsPvrtc"]!.GetValueKind());
        // A flags enum is written as its member names joined by a comma and a space.
        Assert.Equal("Basic, Copy3D", (string?)o["copyTextureSupport"]);
        string[] banners = f.Core.Log.Entries.Where(e => e.Text.Contains("DEVICE INFO")).Select(e => e.Text).ToArray();
        // The record is logged with two entries that contain the banner text.
        Assert.Equal(2, banners.Length);
    }
}
