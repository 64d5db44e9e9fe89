using Orvo.Core.Util;

namespace Orvo.Reader.Tests.Util;

/// <summary>Writers share one buffer per thread; none may see another's text.</summary>
public class JsonWriterReuseTests
{
    [Fact]
    public void A_writer_whose_text_was_taken_keeps_it_and_can_go_on_while_others_write()
    {
        var first = JsonWriter.Object().Add("a", "1");
        var open = JsonWriter.Object().Add("b", 2);   // still being written when the others take their texts
        var taken = first.ToString();
        var other = JsonWriter.Object().Add("c", "3").EndObject().ToString();
        Assert.Equal(taken, first.ToString());
        var finished = first.Add("d", true).EndObject().ToString();
        Assert.Equal(("{\"a\":\"1\"", "{\"c\":\"3\"}", "{\"a\":\"1\",\"d\":true}"), (taken, other, finished));
        Assert.Equal("{\"b\":2,\"e\":null}", open.Add("e", (string?)null).EndObject().ToString());
        Assert.Equal("{}", JsonWriter.Object().EndObject().ToString());
    }
}
