/*
 * Checks the skipOwnLines option of Log.Subscribe: a subscriber that logs from inside its own
 * callback is not called for that line, while a second subscriber receives both.
 */
using Orvo.Engine;

namespace Orvo.Engine.Tests.Logging;

[Collection(Faults.ExceptionLoggingCollection.Name)]
public class LogOwnLinesTests
{
    [Fact]
    public void A_subscriber_that_skips_its_own_lines_is_not_fed_them_and_the_others_still_get_them()
    {
        // A fresh tag lets both callbacks ignore lines logged by other code.
        var tag = Guid.NewGuid().ToString("N");
        var echoSaw = new List<string>();
        var otherSaw = new List<string>();
        using var echo = Log.Subscribe(e =>
        {
            if (!e.Message.Contains(tag)) return;
            lock (echoSaw) echoSaw.Add(e.Message);
            // The echo contains the tag too, so without skipOwnLines it would pass the filter and
            // be echoed again without end.
            Log.Info("echo of " + e.Message);
        }, skipOwnLines: true);
        using var other = Log.Subscribe(e => { if (e.Message.Contains(tag)) lock (otherSaw) otherSaw.Add(e.Message); });

        Log.Info(tag);

        Assert.Equal([tag], echoSaw);
        Assert.Equal([tag, "echo of " + tag], otherSaw);
    }
}
