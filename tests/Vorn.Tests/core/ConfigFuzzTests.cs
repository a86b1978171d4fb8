/*
 * Feeds 500 damaged variants of one valid configuration to the JSON reader and to VORNConf. Each
 * round mutates the intact text afresh, decodes it, counts whether it parsed or was refused, and
 * then loads it as the configuration whatever the outcome. A JsonException is an accepted refusal,
 * while another exception type from the reader fails the test with the round and the text.
 */
using System.Text.Json;
using Vorn.Core;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

/// <summary>
/// Seeded mutations of a full "config.json": the JSON reader gives a tree or a JSON error and nothing else,
/// and the configuration loads every one of them without throwing.
/// </summary>
public class ConfigFuzzTests
{
    /// <summary>
    /// A fixed seed gives the same run of mutations each time, so a reported round can be repeated.
    /// </summary>
    private const int Seed = 4242;
    private const int Rounds = 500;

    private const string Config = """
        {
          "name": "dino", "ab_dirs": ["ui", "maps"], "ab_dirs2": ["a/b"], "cache_abs": ["c.bytes"],
          "preload_abs": ["p1", "p3"], "shader_dirs": ["s1"], "test": true, "vc_url": "http://h/vc",
          "cdn_url": "http://h/res/", "avatar_url": "http://h/a/", "chat_res_url": "http://h/c/",
          "upload_url": "http://h/u", "support_langs": ["en_us", "ko_kr"], "special_langs": { "zh_hk": "zh_tw" },
          "tag": "e", "num": 3, "version": "1.0", "account_desc": { "en_us": "Account" }
        }
        """;

    /// <summary>
    /// Inserted at any position, even inside a string or a number, so these mostly test broken
    /// syntax; s_values replaces whole values instead.
    /// </summary>
    private static readonly string[] s_snippets =
    [
        "\"\\ud800\"", "\"\\udc00x\"", "\"name\":1,\"name\"", "null", "[]", "{}", "1e400", "-0", "\"", "{", "]", ",", "\\u0000", "/*", "//",
    ];

    // values that parse as JSON but are hostile to a reader that trusts them
    private static readonly string[] s_values =
    [
        "\"\\ud800\"", "\"a\\udc00\"", "[null, \"\\ud800\"]", "{\"en_us\": \"\\ud800\"}", "{\"a\": 1, \"a\": 2}",
        "{\"\\ud800\": \"x\"}", "null", "[]", "{}", "1e400", "-1e308", "2147483648", "true", "\"\"",
    ];

    [Fact]
    public void Mutated_configurations_parse_or_fail_as_json_and_always_load()
    {
        var random = new Random(Seed);
        int parsed = 0;
        int refused = 0;
        // One fixture serves all rounds, so each configuration is loaded over the state left by
        // the one before.
        using var f = new CoreFixture();
        for (int round = 0; round < Rounds; round++)
        {
            string text = Mutate(random, Config);
            try
            {
                _ = JsonUtils.Decode(text);
                parsed++;
            }
            catch (JsonException)
            {
                refused++;
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"round {round} (seed {Seed}): the reader threw {e.GetType().Name} for {text}");
            }

            VORNConf.InitConfig(text);
            // Text the reader refused is loaded as well, and must still leave a usable CDN
            // address.
            Assert.False(string.IsNullOrEmpty(VORNConf.CdnUrl));
        }

        Assert.Equal(Rounds, parsed + refused);
        // Guards the test itself: if all mutations parsed, or none did, one of the two paths would
        // go untested.
        Assert.True(parsed > 0 && refused > 0, "the cases reached only one outcome");
    }

    private static string Mutate(Random random, string text)
    {
        // The upper bound is exclusive, so a text gets one or two mutations, the second applied to
        // the result of the first.
        for (int i = random.Next(1, 3); i > 0; i--)
        {
            int at = random.Next(text.Length);
            // Case 0 removes one to three characters, clipped at the end of the text. The last
            // case repeats the "tag" key right after the first brace; if an earlier mutation
            // removed every brace, IndexOf gives -1 and the text goes in at the start.
            text = random.Next(5) switch
            {
                0 => text.Remove(at, Math.Min(random.Next(1, 4), text.Length - at)),
                1 => text.Insert(at, s_snippets[random.Next(s_snippets.Length)]),
                2 => text.Insert(at, ((char)random.Next(0x20, 0x7F)).ToString()),
                3 => ReplaceValue(random, text, at),
                _ => text.Insert(text.IndexOf('{', StringComparison.Ordinal) + 1, "\"tag\": \"again\", "),
            };
        }

        return text;
    }

    // from after the next ':' up to the ',' or '}' that ends the value (nested values cut short stay broken)
    private static string ReplaceValue(Random random, string text, int at)
    {
        // With the position inside "num", the value 3 up to its comma is replaced, giving for
        // example "num": null. The colon may also be one inside an address, which cuts that string
        // open. If no colon or no end follows, the text comes back unchanged.
        int from = text.IndexOf(':', at);
        int to = from < 0 ? -1 : text.IndexOfAny([',', '}'], from + 1);
        return to < 0 ? text : text[..(from + 1)] + " " + s_values[random.Next(s_values.Length)] + text[to..];
    }
}
