/*
 * Tests the table of option prices read from operation.json: which entries survive, when an option
 * is free, and how purchases are marked. Read builds an Operation over in-memory files, and the
 * tests then query it by option id. Lists of member-only ids are tested alone and together with
 * the table, where a purchase takes an option out of the count.
 */
using System.Text.Json;
using Orvo.Engine;
using Orvo.Narrix.Operation;

namespace Orvo.Reader.Tests.Model;

public class OperationTests : ModelTest
{
    /// <summary>
    /// Mixes good and bad entries so that one reading shows both. A price may be text or a number,
    /// but an action type must be text, so "bad" is dropped for its 4 and "o5" for not being an
    /// object. "o4" stays, with nothing in its playing part.
    /// </summary>
    private const string Table = """
        {
          "o1": { "before_play": { "action_type": "x" }, "playing": { "coin_number": "30", "action_type": "coin" }, "after_play": { "action_type": "y" } },
          "o2": { "playing": { "coin_number": 12, "action_type": "diamond", "Paid": true } },
          "bad": { "playing": { "coin_number": "5", "action_type": 4 } },
          "o3": { "playing": { "action_type": "advertisement", "coin_number": "1", "VipFreePaid": true } },
          "o4": { "playing": null },
          "o5": "not an object"
        }
        """;

    private static Operation Read(string? text)
    {
        var files = new MemoryChapterFiles();
        // Null leaves the file missing, while "" gives a file that exists but is empty.
        if (text is not null) files.With("operation.json", text);
        var op = new Operation(files.Root, files);
        // Holds without waiting, because the in-memory load is complete before the constructor
        // goes on.
        Assert.True(op.IsReadDone);
        return op;
    }

    [Fact]
    public void The_table_keeps_every_readable_entry()
    {
        var op = Read(Table);
        Assert.Equal(["o1", "o2", "o3", "o4"], op.operationInfoModels.Keys);
        Assert.Equal("30", op.GetOperation("o1")!.playing!.coin_number);
        Assert.Equal("x", op.GetOperation("o1")!.before_play!.action_type);
        // The number 12 in the file is kept as the text "12", like the prices written as text.
        Assert.Equal("12", op.GetOperation("o2")!.playing!.coin_number);
        Assert.True(op.GetOperation("o2")!.Paid);
        Assert.True(op.GetOperation("o3")!.VipFreePaid);
        // With no playing part there is nothing to hold a paid mark, so Paid answers false and
        // does not throw.
        Assert.False(op.GetOperation("o4")!.Paid);
        Assert.True(Logged(LogType.Warning, "operation bad playing: key \"action_type\""));
        Assert.True(Logged(LogType.Warning, "operation o5"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_table_logs_and_leaves_every_option_free(string? text)
    {
        var op = Read(text);
        Assert.Empty(op.operationInfoModels);
        // A missing table is logged at the ordinary level, not as a warning, since a chapter
        // without prices is a normal case.
        Assert.True(Logged(LogType.Log, "Operation Data Not Found at /books/b1/c1/operation.json"));
        // An id without an entry gives null, and IsFree takes null as free.
        Assert.True(OperationInfoModel.IsFree(op.GetOperation("o1")));
    }

    [Fact]
    public void Invalid_json_is_logged_and_leaves_the_table_empty()
    {
        Assert.Empty(Read("{ \"o1\": ").operationInfoModels);
        Assert.True(Logged(LogType.Error, "operation.json is not valid JSON"));
    }

    [Theory]
    [InlineData("coin", OperationType.Coin)]
    [InlineData("advertisement", OperationType.Ad)]
    [InlineData("diamond", OperationType.Diamond)]
    [InlineData("Diamond", OperationType.None)]
    [InlineData("", OperationType.None)]
    [InlineData(null, OperationType.None)]
    public void Action_types(string? word, OperationType type) =>
        Assert.Equal(type, new Playing { action_type = word }.ActionType);

    [Theory]
    [InlineData("coin", "30", false)]
    [InlineData("", "30", true)]
    [InlineData("coin", "", true)]
    [InlineData("coin", "0", true)]
    [InlineData("coin", "-4", true)]
    [InlineData("coin", "lots", true)]
    public void Whether_an_operation_is_free(string unit, string price, bool free)
    {
        var op = new OperationInfoModel { playing = new Playing { action_type = unit, coin_number = price } };
        // A price counts only when the unit is not empty and the number is above zero. "0", "-4"
        // and "lots" therefore make the option free whatever the unit.
        Assert.Equal(free, OperationInfoModel.IsFree(op));
        Assert.True(OperationInfoModel.IsFree(new OperationInfoModel()));
    }

    [Fact]
    public void Bought_operations_are_marked_and_unknown_ids_ignored()
    {
        var op = Read(Table);
        // Holds two ids that can be marked, one without an entry, one that is not text, and "o4",
        // which has no playing part. The last known id must still be reached after the others are
        // passed over.
        using var ids = JsonDocument.Parse("""["o1", "missing", 7, "o4", "o3"]""");
        op.SetOperationPayState(ids.RootElement);
        Assert.True(op.GetOperation("o1")!.Paid);
        Assert.True(op.GetOperation("o3")!.Paid);
        // Marking must not create a playing part where the file gave none.
        Assert.Null(op.GetOperation("o4")!.playing);
        Assert.Null(op.GetOperation("missing"));

        // An object in place of the array, an unknown id and a null id have no result to check;
        // the test passes if none of them throws.
        using var notArray = JsonDocument.Parse("""{ "o2": 1 }""");
        op.SetOperationPayState(notArray.RootElement);
        op.SetOperationPaid("missing");
        op.SetOperationPaid(null);
    }

    [Theory]
    [InlineData("102", true)]
    [InlineData("0102", true)]
    [InlineData("103", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Member_lists_compare_decimal_values(string? id, bool listed)
    {
        // Ids are compared as numbers, so "0102" matches 102. The "x" in the list must be passed
        // over without spoiling the entries before it.
        using var doc = JsonDocument.Parse("""[101, 102, "x"]""");
        Assert.Equal(listed, new VipOptions(doc.RootElement).IsContainId(id));
        Assert.Equal(listed, new VipChangeLooks(doc.RootElement).IsContainId(id));
    }

    [Fact]
    public void A_member_only_option_counts_until_it_is_bought()
    {
        var op = Read("""{ "o1": { "playing": { "coin_number": "30", "action_type": "coin" } } }""");
        using var doc = JsonDocument.Parse("[7, 8]");
        var vip = new VipOptions(doc.RootElement);
        // "8" is on the member list and has not been bought, so one such id among the options is
        // enough. "o1" has a price but is not listed and does not count.
        Assert.True(op.IsHaveVipOnlyOption(["o1", "8"], vip));
        Assert.False(op.IsHaveVipOnlyOption(["o1", "9"], vip));
        Assert.False(op.IsHaveVipOnlyOption(["8"], null));

        // Here "8" needs a priced entry of its own, because a purchase can only be marked on an
        // entry that has a playing part.
        var bought = Read("""{ "8": { "playing": { "coin_number": "30", "action_type": "coin" } } }""");
        using var ids = JsonDocument.Parse("""["8"]""");
        bought.SetOperationPayState(ids.RootElement);
        Assert.False(bought.IsHaveVipOnlyOption(["8"], vip));
    }
}
