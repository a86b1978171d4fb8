/*
 * Checks how VORNConf turns JSON text into static settings. InitConfig sets the hosts back to
 * their defaults and then overlays the keys it can read, while other settings keep their value
 * from an earlier load when a key is absent or unusable. Single overrides such as SetCdnUrl last
 * until the next load. ReadConfigText supplies the text, preferring the data folder to the
 * package. The settings are shared static state, so each test opens a CoreFixture before touching
 * them.
 */
using Vorn.Core;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class VORNConfTests
{
    [Fact]
    public void Before_any_load_every_setting_is_empty_false_or_zero()
    {
        // The settings are static, so these checks hold only if nothing loaded by another test is
        // left once the fixture is open.
        using var f = new CoreFixture();

        Assert.Empty(VORNConf.ABDirs);
        Assert.Empty(VORNConf.PreloadABs);
        Assert.Empty(VORNConf.ShaderDirs);
        Assert.Empty(VORNConf.SupportLangs);
        Assert.Empty(VORNConf.SpecialLangs);
        Assert.Equal("", VORNConf.CdnUrl);
        Assert.Equal("", VORNConf.Name);
        Assert.False(VORNConf.IsTest);
        Assert.Equal(0, VORNConf.Num);
    }

    /// <summary>
    /// The last three rows look almost valid: one repeats a key, the others hold half of a
    /// surrogate pair, in a value or in a key. Each also says "test": true, so IsTest being false
    /// shows that such a file is refused whole, not applied up to the fault.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"cdn_url\": \"https://a/\", \"test\": true, \"cdn_url\": \"https://b/\"}")]
    [InlineData("{\"test\": true, \"tag\": \"\\ud800\"}")]
    [InlineData("{\"test\": true, \"special_langs\": {\"\\udc00\": \"en_us\"}}")]
    public void An_empty_missing_or_broken_file_gives_the_defaults(string? text)
    {
        using var f = new CoreFixture();
        VORNConf.InitConfig(text);

        Assert.Equal(VORNConf.DefaultResDomain + "res/", VORNConf.CdnUrl);
        Assert.Equal(VORNConf.DefaultResDomain + "avatars/", VORNConf.AvatarUrl);
        Assert.Equal(VORNConf.DefaultResDomain + "chat_res/", VORNConf.ChatResUrl);
        Assert.Equal(VORNConf.DefaultBackDomain + "api/v1", VORNConf.VersionCheckUrl);
        Assert.Equal(VORNConf.DefaultUploadDomain, VORNConf.UploadUrl);
        Assert.Equal("Account", VORNConf.AccountDesc);
        Assert.False(VORNConf.IsTest);
        Assert.Equal(0, VORNConf.Num);
        Assert.Empty(VORNConf.CacheABs);
    }

    [Fact]
    public void A_file_overlays_the_keys_it_holds()
    {
        using var f = new CoreFixture();
        // The language chooses which entry of account_desc becomes AccountDesc, so it has to be
        // set before the load.
        f.Context.GameLanguage = () => "ko_kr";
        // Each list carries something to drop: null entries, a second "ui", a second "en_us", and
        // a special language whose value is null. The scalars test conversion: 3.9 is cut to 3 and
        // the number 7 becomes the text "7". The unknown key "extra" has no setting of its own but
        // stays readable through Data.
        VORNConf.InitConfig("""
            {
              "name": "dino", "ab_dirs": ["ui", null, "ui", "maps"], "ab_dirs2": ["a/b"], "cache_abs": ["c.bytes"],
              "preload_abs": ["p1", null, "p3"], "shader_dirs": ["s1", "s2"], "test": true,
              "cdn_url": "https://cdn/", "support_langs": ["en_us", "ko_kr", "en_us", "fr_fr"],
              "special_langs": { "zh_hk": "zh_tw", "xx": null }, "tag": "e", "num": 3.9, "version": 7,
              "account_desc": { "en_us": "Account", "ko_kr": "계정" }, "extra": 1
            }
            """);

        Assert.Equal("dino", VORNConf.Name);
        Assert.Equal(["ui", "maps"], VORNConf.ABDirs);
        Assert.True(VORNConf.ABDirs2.Contains("a/b"));
        Assert.True(VORNConf.CacheABs.Contains("c.bytes"));
        Assert.Equal(["p1", "p3"], VORNConf.PreloadABs);
        Assert.Equal(["s1", "s2"], VORNConf.ShaderDirs);
        Assert.True(VORNConf.IsTest);
        Assert.Equal("https://cdn/", VORNConf.CdnUrl);
        // The file gives only cdn_url, so the avatar address still comes from the default domain.
        Assert.Equal(VORNConf.DefaultResDomain + "avatars/", VORNConf.AvatarUrl);
        Assert.Equal(["en_us", "ko_kr", "fr_fr"], VORNConf.SupportLangs);
        Assert.Equal("zh_tw", Assert.Single(VORNConf.SpecialLangs).Value);
        Assert.Equal("e", VORNConf.Tag);
        Assert.Equal(3, VORNConf.Num);
        Assert.Equal("7", VORNConf.Version);
        Assert.Equal("계정", VORNConf.AccountDesc);
        Assert.Equal(1, (int)VORNConf.Data!["extra"]!);
    }

    [Fact]
    public void A_key_missing_null_or_of_another_kind_keeps_the_previous_runs_value()
    {
        using var f = new CoreFixture();
        VORNConf.InitConfig("""{ "ab_dirs": ["ui"], "preload_abs": ["p"], "test": true, "tag": "e", "num": 2, "name": "n" }""");

        // Each key here has the wrong kind or is null, and "tag" is left out. No conversion is
        // tried from text: "4" does not replace the number 2, and "yes" does not touch the flag.
        VORNConf.InitConfig("""{ "ab_dirs": "ui2", "preload_abs": null, "test": "yes", "num": "4", "name": {} }""");

        Assert.Equal(["ui"], VORNConf.ABDirs);
        Assert.Equal(["p"], VORNConf.PreloadABs);
        Assert.True(VORNConf.IsTest);
        Assert.Equal("e", VORNConf.Tag);
        Assert.Equal(2, VORNConf.Num);
        Assert.Equal("n", VORNConf.Name);
    }

    [Fact]
    public void Overrides_change_one_setting_each_and_a_reload_undoes_them()
    {
        using var f = new CoreFixture();
        VORNConf.InitConfig("");
        string cdn = VORNConf.CdnUrl;

        VORNConf.SetResDomain("https://other/");
        // Empty and null arguments are ignored, so the CDN and back domain keep what the load gave
        // them.
        VORNConf.SetCdnUrl("");
        VORNConf.SetBackDomain(null);
        Assert.Equal("https://other/", VORNConf.ResDomain);
        // Changing the resource domain does not rebuild the addresses that InitConfig derived from
        // it; the CDN address still has the old domain.
        Assert.Equal(cdn, VORNConf.CdnUrl);
        Assert.Equal(VORNConf.DefaultBackDomain, VORNConf.BackDomain);

        VORNUtils.SetCdnUrl("https://cdn2/");
        Assert.Equal("https://cdn2/", VORNUtils.CdnUrl());
        Assert.Equal("https://other/", VORNConf.ResDomain);

        VORNConf.InitConfig("");
        Assert.Equal(VORNConf.DefaultResDomain, VORNConf.ResDomain);
        Assert.Equal(cdn, VORNConf.CdnUrl);
    }

    [Fact]
    public void The_literal_null_resets_the_hosts_and_stops_there()
    {
        using var f = new CoreFixture();
        f.Context.GameLanguage = () => "ko_kr";
        VORNConf.InitConfig("""{ "tag": "e", "account_desc": { "ko_kr": "K" } }""");
        VORNConf.SetCdnUrl("https://moved/");

        // The text null is valid JSON without an object, and behaves differently from broken text:
        // the hosts return to their defaults, but the tag and account description of the previous
        // load stay, and Data becomes null.
        VORNConf.InitConfig("null");

        Assert.Equal(VORNConf.DefaultResDomain + "res/", VORNConf.CdnUrl);
        Assert.Equal("e", VORNConf.Tag);
        Assert.Equal("K", VORNConf.AccountDesc);
        Assert.Null(VORNConf.Data);
    }

    [Fact]
    public void The_data_folder_copy_is_read_before_the_packaged_one()
    {
        using var f = new CoreFixture();
        // Needed first, because the resource paths are null until this call and ReadConfigText
        // builds on them.
        VORNDef.InitResSetting();
        var asked = new List<string>();
        // Plays the packaged copy and notes each path it is asked for, which shows that the
        // package is addressed by a relative path and not by a full one.
        Func<string, string?> package = p =>
        {
            asked.Add(p);
            return "{\"tag\":\"package\"}";
        };

        Assert.Equal("{\"tag\":\"package\"}", VORNConf.ReadConfigText(package));
        Assert.Equal(["Bundles/Android/config.json"], asked);
        // With no copy in either place the result is an empty string, not null, which InitConfig
        // accepts and answers with the defaults.
        Assert.Equal("", VORNConf.ReadConfigText(_ => null));

        Directory.CreateDirectory(VORNDef.DataResPathNoFileProtocol);
        // Plain concatenation works because the path ends with a slash. The two copies hold
        // different tags, so the result shows which one was read.
        File.WriteAllText(VORNDef.DataResPathNoFileProtocol + "config.json", "{\"tag\":\"data\"}");
        Assert.Equal("{\"tag\":\"data\"}", VORNConf.ReadConfigText(package));
    }
}
