/*
 * Checks that JsonText.Problem reports a fault in exactly those documents whose text cannot be
 * read as a string. Reads is the yardstick, as it tries GetString and turns the exception into
 * false. Fixed cases and seeded random ones are compared with it, and a last test checks that a
 * sound document is examined without allocating.
 */
using System.Text;
using System.Text.Json;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Tests.Assets;

/// <summary>The check of names and strings agrees with what reading them as strings does.</summary>
public class JsonTextTests
{
    public static TheoryData<string, bool> Texts => new()
    {
        { "plain", true },
        { "\\ud83e\\udd95", true },
        { "\\ud800", false },
        { "\\udc00", false },
        { "a\\ud800b", false },
        { "\\ud800\\u0041", false },
        { "\\udc00\\ud800", false },
        { "\\ud800\\\\udc00", false },
        { "\\\\ud800", true },
        { "\\\"\\u00e9\\n", true },
        { "\u00e9\ud83e\udd95", true },
        { "\\uD83E\\uDD95", true },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Names_and_strings_are_readable_exactly_when_they_read(string text, bool reads)
    {
        using JsonDocument asValue = JsonDocument.Parse("{\"k\":[\"" + text + "\"]}");
        using JsonDocument asName = JsonDocument.Parse("{\"" + text + "\":1}");
        // The same text is tried as a value and as a member name, since either can hold a bad
        // escape.
        Assert.Equal(reads, JsonText.Problem(asValue.RootElement) is null);
        Assert.Equal(reads, JsonText.Problem(asName.RootElement) is null);
        Assert.Equal(reads, Reads(asValue.RootElement.GetProperty("k")[0]));
    }

    [Fact]
    public void Seeded_escapes_are_judged_as_reading_them_would()
    {
        // The surrogates are the first and last of the high and low ranges, so chance makes both
        // valid pairs and broken ones. Each piece is complete in itself, so any sequence of them
        // still parses.
        string[] pieces = ["a", "\\ud800", "\\udbff", "\\udc00", "\\udfff", "\\u0041", "\\\\", "\\\"", "\u00e9", "\\n"];
        var random = new Random(1977);
        for (int round = 0; round < 500; round++)
        {
            var text = new StringBuilder();
            // The upper bound is exclusive, which gives one to five pieces.
            for (int n = random.Next(1, 6); n > 0; n--)
            {
                text.Append(pieces[random.Next(pieces.Length)]);
            }

            using JsonDocument document = JsonDocument.Parse("[\"" + text + "\"]");
            Assert.True(Reads(document.RootElement[0]) == (JsonText.Problem(document.RootElement) is null), text.ToString());
        }
    }

    [Fact]
    public void Checking_a_document_makes_no_strings()
    {
        using JsonDocument document = JsonDocument.Parse("{\"name\":\"hero\",\"list\":[\"a\",\"b\",{\"deep\":\"\\u00e9\"}]}");
        // This first call takes any one-time allocation, so that only the cost of the repeated
        // check is measured.
        JsonText.Problem(document.RootElement);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(JsonText.Problem(document.RootElement));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Parsing does not decode escapes; GetString does, and throws InvalidOperationException on a
    /// surrogate without its partner.
    /// </summary>
    private static bool Reads(JsonElement element)
    {
        try
        {
            _ = element.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
