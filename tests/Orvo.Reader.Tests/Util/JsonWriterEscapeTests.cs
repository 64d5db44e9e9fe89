/*
 * Pins the exact escaped form of JSON strings and the digits of numbers, and checks that
 * JsonPayload and JsonWriter produce identical text. One table of texts feeds two theories: the
 * first compares JsonWriter with literals and reads the result back through System.Text.Json, the
 * second builds the same object with both writers. Numbers have a theory of their own, run under a
 * foreign culture.
 */
using System.Text.Json;
using Orvo.Core.Util;

namespace Orvo.Reader.Tests.Util;

/// <summary>Texts are written in one form: printable ASCII as it stands, everything else escaped; they read back unchanged.</summary>
public class JsonWriterEscapeTests
{
    public static TheoryData<string, string> Texts => new()
    {
        { "", "\"\"" },
        { "Line 4 of the night shift.", "\"Line 4 of the night shift.\"" },
        { "say \"hi\" \\ back", "\"say \\\"hi\\\" \\\\ back\"" },
        { "\n\r\t\b\f", "\"\\n\\r\\t\\b\\f\"" },
        { "a\u0001b\u001fc\u007fd", "\"a\\u0001b\\u001fc\\u007fd\"" },
        { "café 中文", "\"caf\\u00e9 \\u4e2d\\u6587\"" },
        { "😀!", "\"\\ud83d\\ude00!\"" },
        { "\"", "\"\\\"\"" },
        { "end\\", "\"end\\\\\"" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_written_in_the_one_form_and_reads_back(string text, string expected)
    {
        var written = JsonWriter.Object().Add("k", text).EndObject().ToString();
        Assert.Equal("{\"k\":" + expected + "}", written);
        Assert.Equal(text, JsonDocument.Parse(written).RootElement.GetProperty("k").GetString());
        Assert.Equal(expected, JsonWriter.Quote(text));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_node_reports_writer_writes_what_the_writer_writes(string text, string expected)
    {
        // Long enough (escaped) to outgrow the pooled buffer a payload starts with.
        var longText = string.Concat(Enumerable.Repeat(text + "\u00e9", 400));
        var payload = JsonPayload.Object();
        payload.Add("a", text);
        payload.Add("b", (string?)null);
        payload.Add("c", -7);
        // Each é is escaped to six characters, so 400 copies give at least 2400 even when the text
        // is empty.
        payload.Add("d", longText);
        payload.Add("e", text.AsSpan());
        var expectedText = JsonWriter.Object().Add("a", text).Add("b", (string?)null).Add("c", -7).Add("d", longText).Add("e", text)
            .EndObject().ToString();
        Assert.Equal(expectedText, payload.End());
        // Comparing with the literal as well keeps two writers that share an error from passing.
        Assert.StartsWith("{\"a\":" + expected + ",", expectedText);
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-42L, "-42")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    public void Numbers_are_written_whatever_the_culture(long value, string expected)
    {
        // The culture is ambient state that later code on this thread would see, so it is kept
        // here and restored even when the assertion throws.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture whose minus sign is not the ASCII one.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            Assert.Equal("[" + expected + "]", new JsonWriter().BeginArray().Value(value).EndArray().ToString());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
