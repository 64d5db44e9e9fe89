/*
 * Plays chapter ch1 of the sample book with a given choice policy and checks the branch taken, the
 * reports sent and the payment asked for. The constructor packs the sample into a temporary
 * library; Read runs a whole session and returns its path with its outgoing messages, which Field
 * and Reports then pick apart. Readings within one test share the data directory and LocalRecords,
 * so a purchase can be seen by a later reading, while separate cases start clean.
 */
using System.Text.Json;
using Orvo.App.Hosting;
using Orvo.App.Tests.Commands;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>The sample's first choice (free, 30 coins, members only, 5 diamonds) played headless through the presenter.</summary>
public class ChoicePlayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-choice-" + Guid.NewGuid().ToString("N"));

    public ChoicePlayTests()
    {
        Orvo.Engine.Log.ConsoleEnabled = false;
        LocalRecords.DeleteAll();
        // The folder is called moon while Read asks for moon_cafe, so the two names need not
        // agree.
        var book = Path.Combine(dir, "lib", "moon");
        Directory.CreateDirectory(book);
        var source = ValidateTests.SamplesBook();
        File.Copy(Path.Combine(source, "book.json"), Path.Combine(book, "book.json"));
        File.WriteAllBytes(Path.Combine(book, "ch1.zip"), ChapterPackageWriter.Build(Path.Combine(source, "ch1"), null));
    }

    public void Dispose()
    {
        LocalRecords.DeleteAll();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (IReadOnlyList<string> Path, List<(string Api, string Data)> Sent) Read(string choose)
    {
        using var s = new HeadlessSession(new PlayOptions
        {
            Library = Path.Combine(dir, "lib"), DataDir = Path.Combine(dir, "data"), BookId = "moon_cafe", ChapterId = "ch1",
            Choose = ChoicePolicy.Parse(choose)!, FromStart = true, MaxSeconds = 600,
        });
        // A reading that does not end with 0 fails here, with the session's outcome as the
        // message, before anything is returned.
        Assert.True(s.Run() == 0, s.Outcome);
        var sent = s.Traffic.Where(t => t.Dir == "out").Select(t =>
        {
            using var d = JsonDocument.Parse(t.Text);
            return (d.RootElement.GetProperty("API").GetString()!, d.RootElement.GetProperty("Data").GetString()!);
        }).ToList();
        return (s.PathTaken, sent);
    }

    private static string Field(string json, string key)
    {
        using var d = JsonDocument.Parse(json);
        return d.RootElement.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";
    }

    /// <summary>
    /// Only the first choice, c1_014, is looked at, as later choices in the chapter report too. An
    /// option 110 sent with click_member 1 becomes "110+member".
    /// </summary>
    private static IEnumerable<string> Reports(List<(string Api, string Data)> sent, string action) => sent
        .Where(r => r.Api == "nx_unity_report" && Field(r.Data, "action") == action && Field(r.Data, "node_id") == "c1_014")
        .Select(r => Field(r.Data, "option_id") + (Field(r.Data, "click_member") == "1" ? "+member" : ""));

    /// <summary>
    /// The policy counts options in the order shown, 101, 102, 110, 103, so "3" means 110.
    /// Declining its offer leads to c1_015, the same node as the free option.
    /// </summary>
    [Theory]
    [InlineData("1", "c1_015", "", false)]
    [InlineData("2", "c1_016", "102", true)]       // 30 coins: asked of the host, paid
    [InlineData("3", "c1_015", "110+member", false)] // members only: the offer, declined; the free option instead
    public void Each_option_of_the_first_choice_is_shown_and_the_tapped_one_reported_and_paid_for_when_it_costs(
        string choose, string next, string clicked, bool paid)
    {
        var (path, sent) = Read(choose);
        // The node played right after the choice tells which branch was followed.
        Assert.Equal(next, path[path.ToList().IndexOf("c1_014") + 1]);
        Assert.Equal(["101", "102", "110", "103"], Reports(sent, "optionShow"));
        // All four options are reported as shown whichever is taken. An empty clicked stands for
        // no click report of either kind, as expected for the free option.
        Assert.Equal(clicked.Length == 0 ? [] : [clicked], Reports(sent, "optionClick").Concat(Reports(sent, "optionMemberClick")));
        var pay = sent.Where(r => r.Api == "nx_pay_option" && Field(r.Data, "node_id") == "c1_014").ToList();
        Assert.Equal(paid, pay.Count == 1);
        if (paid) Assert.Equal(("102", "option", "30"), (Field(pay[0].Data, "option_id"), Field(pay[0].Data, "option_type"), Field(pay[0].Data, "coin_number")));
        Assert.Equal(choose == "3", sent.Any(r => r.Api == "nx_member_enter"));
    }

    [Fact]
    public void A_bought_option_is_never_paid_for_again()
    {
        // This reading is only there to buy option 102. The next one also starts the chapter from
        // the beginning, but over the same data, so the choice comes up again with the option
        // already owned.
        Read("2");
        var (path, sent) = Read("2");
        Assert.Contains("c1_016", path);
        Assert.DoesNotContain(sent, r => r.Api == "nx_pay_option" && Field(r.Data, "option_id") == "102");
    }
}
