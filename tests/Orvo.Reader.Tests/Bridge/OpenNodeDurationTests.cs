using Orvo.Bridge.API;
using Orvo.Core.Util;

namespace Orvo.Reader.Tests.Bridge;

/// <summary>The time a node was open is formatted in place exactly as the double's "0.0" writes it.</summary>
public class OpenNodeDurationTests
{
    [Fact]
    public void Milliseconds_are_written_as_the_double_writes_them()
    {
        // Halves on either side of a tenth (which the double holds a little above or below), carries, large gaps.
        long[] fixedCases = [0, 1, 49, 50, 51, 149, 150, 151, 250, 350, 949, 950, 999, 1000, 1049, 1050, 9950, 99_950, 86_400_000,
            123_456_789_050, 99_999_999_999_950, 99_999_999_999_999, 100_000_000_000_000, long.MaxValue, -1, -50, -151];
        var random = new Random(27);
        var cases = fixedCases.Concat(Enumerable.Range(0, 20_000).Select(_ => random.NextInt64(0, 10_000_000))).ToArray();
        foreach (var ms in cases)
        {
            var payload = JsonPayload.Object();
            new OpenNodeDuration(ms).WriteTo(ref payload, "t");
            Assert.Equal("{\"t\":\"" + OpenNodeDuration.Format(ms) + "\"}", payload.End());
        }
    }
}
