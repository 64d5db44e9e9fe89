/*
 * Checks the percentages that UserPreference gives the options of a choice, based on their prices.
 * The prices reach it through NarrixManager.Operation, and the book and chapter ids are set in the
 * constructor. All of this is static state, as are the random source and the local records, so
 * Dispose puts back what a test changed.
 */
using Orvo.Narrix;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.Options;

public class PreferenceTests : IDisposable
{
    private readonly Orvo.Core.Session.ReadingSession reading = TestSetup.OpenReading();

    public PreferenceTests()
    {
        LocalRecords.DeleteAll();
        NarrixManager.BookId = "b1";
        NarrixManager.ChapterId = "c1";
    }

    public void Dispose()
    {
        LocalRecords.DeleteAll();
        NarrixManager.Operation = null;
        UserPreference.Random = Random.Shared;
        reading.Dispose();
    }

    // Each expectation is a range "lo-hi", "rest" (100 minus the values before), "half" (half of what the first
    // leaves, plus 1 or 2) or a number.
    [Theory]
    [InlineData(new[] { 30, 0 }, new[] { "75-94", "rest" })]
    [InlineData(new[] { 30, 0, 0 }, new[] { "75-84", "half", "rest" })]
    [InlineData(new[] { 20, 20, 0 }, new[] { "50-59", "30-39", "rest" })]
    [InlineData(new[] { 20, 10, 0 }, new[] { "50-59", "30-39", "rest" })]
    [InlineData(new[] { 30, 20, 10 }, new[] { "0", "30-39", "rest" })]
    [InlineData(new[] { 0, 0 }, new[] { "0", "0" })]
    public void The_percentages_follow_the_prices(int[] prices, string[] expected)
    {
        // Every option gets an entry, even at price 0, and ids follow position: prices 30, 0
        // become o0 and o1.
        var files = new MemoryChapterFiles().With("operation.json", "{" + string.Join(",",
            prices.Select((p, i) => $"\"o{i}\": {{\"playing\": {{\"coin_number\": \"{p}\", \"action_type\": \"coin\"}}}}")) + "}");
        NarrixManager.Operation = new Orvo.Narrix.Operation.Operation(files.Root, files);
        var ids = prices.Select((_, i) => "o" + i).ToList();
        // The draws are random within a range, so 25 fixed seeds sample each range while keeping a
        // failure repeatable.
        for (var seed = 0; seed < 25; seed++)
        {
            // Clearing the records gives each seed a fresh start, with nothing kept from the
            // previous one.
            LocalRecords.DeleteAll();
            UserPreference.Random = new Random(seed);
            var given = new List<int>();
            for (var k = 0; k < ids.Count; k++)
            {
                // Options are asked in order with the values given so far, since later ones depend
                // on them: after a first value of 80, "half" allows 11 or 12, and 11 leaves a
                // "rest" of 9.
                var v = UserPreference.GetUserPreferNum(ids, k, given);
                var e = expected[k];
                if (e == "rest") Assert.Equal(100 - given.Sum(), v);
                else if (e == "half") Assert.InRange(v, (100 - given[0]) / 2 + 1, (100 - given[0]) / 2 + 2);
                else if (e.Contains('-')) Assert.InRange(v, int.Parse(e.Split('-')[0]), int.Parse(e.Split('-')[1]));
                else Assert.Equal(int.Parse(e), v);
                given.Add(v);
            }
        }
        // When nothing costs anything, the zeros must not leave a record behind.
        if (prices.Max() == 0) Assert.False(LocalRecords.HasKey("UserPrefer_b1_c1_o0_0_0_0"));
    }
}
