/*
 * Checks that ChapterStrings.Text returns a JSON value's text exactly, hands out one shared string
 * for short plain texts met again, and refuses values that are no text.
 */
using System.Text.Json;
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

/// <summary>Shared short texts read exactly as the file says, whatever their spelling in it.</summary>
public class ChapterStringsTests
{
    [Theory]
    [InlineData("\"chat\"", "chat")]
    [InlineData("\"\\u0063hat\"", "chat")]                       // escaped: unescaped first
    [InlineData("\"caf\u00e9\"", "caf\u00e9")]                   // not ASCII
    [InlineData("\"\"", "")]
    [InlineData("null", "")]
    [InlineData("\"a line far longer than any kind, position or role name would ever be\"", "a line far longer than any kind, position or role name would ever be")]
    public void Reads_what_the_value_says_and_shares_a_text_seen_before(string json, string expected)
    {
        var strings = new ChapterStrings();
        // Two separate documents are parsed, so a shared string can come from ChapterStrings alone
        // and not from the JSON reader.
        using var one = JsonDocument.Parse(json);
        using var two = JsonDocument.Parse(json);
        var first = strings.Text(one.RootElement, "type", "node n1");
        var second = strings.Text(two.RootElement, "type", "node n2");
        Assert.Equal(expected, first);
        Assert.Equal(expected, second);
        // Sharing is demanded just for short, unescaped ASCII texts. The length counts the quotes,
        // so "chat" is 6 and qualifies; the long line, the escaped text and the accented one need
        // only be equal.
        if (json.Length is > 2 and < 40 && !json.Contains('\\') && json.All(char.IsAscii)) Assert.Same(first, second);
    }

    [Fact]
    public void A_value_that_is_no_text_is_refused_as_before()
    {
        using var doc = JsonDocument.Parse("5");
        Assert.Throws<ChapterDataException>(() => new ChapterStrings().Text(doc.RootElement, "type", "node n1"));
    }
}
