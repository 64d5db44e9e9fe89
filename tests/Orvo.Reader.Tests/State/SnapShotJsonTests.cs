/*
 * Checks the JSON form of a reading's saved state, from writing it through restoring it to writing
 * it again. SnapShot.Sender is replaced by a function that collects each sent text, so a test can
 * compare what was sent without a host. Some tests restore through the SnapShot constructor,
 * others through a story board, which also hands the looks to its roles. The current chapter id
 * matters throughout, because a state saved under another chapter is only partly restored.
 */
using System.Text.Json;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.State;

public class SnapShotJsonTests : ModelTest
{
    private readonly List<string> sentTexts = new();

    public SnapShotJsonTests()
    {
        NarrixManager.ChapterId = "c1";
        // Sender is static, so it is set for each test instance, and it turns the state into text
        // at the moment of sending. Later changes to the same SnapShot therefore do not alter what
        // was collected.
        SnapShot.Sender = s => sentTexts.Add(s.ToJson());
    }

    /// <summary>
    /// The exact text of an untouched snapshot_other member: unset strings are written as "" and
    /// unset collections as null, in this order. Changing the order or the null handling of the
    /// writer breaks the tests built on it.
    /// </summary>
    private const string Other = "\"snapshot_other\":{\"ChapterId\":\"c1\",\"ChapterBgm\":\"\",\"SceneBgResInfo\":null,\"LeftRoleId\":\"\","
        + "\"SceneBgPosList\":null,\"RoleChangeLooks\":null,\"OptionSelects\":null,\"DressUpSelects\":null}";

    private const string OneNode = "\"n1\": { \"id\": \"n1\", \"type\": \"chat\" }";

    public static TheoryData<string> States => new()
    {
        "fresh", "looks", "options", "dress-ups", "camera sides", "special scenes", "unknown members",
    };

    /// <summary>
    /// Builds the state for one name from States. A name without a case here, such as "fresh",
    /// gives an untouched state, so a misspelled name would pass unnoticed as a fresh one.
    /// </summary>
    private static SnapShot Make(string state)
    {
        var s = new SnapShot();
        var o = s.snapShotOther;
        switch (state)
        {
            case "looks":
                s.SaveUserCustomBook("r1", "skin", "s2");
                // The non-ASCII letter and the quotation marks make the round trip depend on
                // correct escaping.
                s.SaveUserCustomBook("r1", "name", "Zo\u00eb \"Z\"");
                s.SaveUserCustomBook("r2", "hair", "");
                o.SaveChangeLook("r3", new RoleLook { role_id = "r3", cloth = "coat" });
                o.SaveLeftRoleId("r1");
                o.SaveBgm("rain");
                break;
            case "options":
                o.SaveOptionSelect("3", "choice_17");
                o.SaveOptionSelect("3", "res_4");
                o.SaveOptionSelect("1", "choice_2");
                break;
            case "dress-ups":
                o.SaveDressUpSelect("2", "r1", "g1", """{"id":"a","type":"select_role_cloth","res":"coat"}""");
                o.SaveDressUpSelect("2", "r1", "g2", """{"id":"b","type":"select_role_hair","res":"bob"}""");
                o.SaveDressUpSelect("5", "r2", "g1", """{"id":"c","type":"select_role_skin","res":"tan"}""");
                break;
            case "camera sides":
                o.SaveSceneBgPos("b1", PosType.Left);
                o.SaveSceneBgPos("b2", PosType.Right);
                o.SaveSceneBgPos("b3", PosType.Center);
                break;
            case "special scenes":
                using (var doc = JsonDocument.Parse("""{"type":"sc","res":"b1","url_android":"https://x/y/b1.zip","url_ios":"i","show_pos":""}"""))
                    o.SaveSceneResInfo("b1", new SpecialSceneInfo(doc.RootElement));
                o.SaveSceneResInfo("", null);
                using (var doc = JsonDocument.Parse("""{"type":"sc","res":"b1","url_android":"https://x/b1.zip"}"""))
                    o.SaveSceneResInfo("b1", new SpecialSceneInfo(doc.RootElement));
                break;
            case "unknown members":
                // This state starts from text instead of saves, since members the reader has no
                // name for (r9, r8 and Future) can only come in that way. They have to survive
                // being written again.
                s = new SnapShot("""{"r9":7,"snapshot_other":{"ChapterId":"c1","Future":{"a":[1,2.5,null]}},"r8":"text","r1":{"skin":"s"}}""");
                break;
        }
        return s;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Written_restored_and_written_again_gives_the_same_text(string state)
    {
        // Two texts are compared rather than two objects, so member order and formatting must be
        // stable as well as the values.
        var first = Make(state).ToJson();
        var second = new SnapShot(first).ToJson();
        Assert.Equal(first, second);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Saving_the_restored_state_sends_what_was_sent_before(string state)
    {
        // Building the state may already have sent texts, so the test looks only at the end of the
        // list. This save adds the last entry, which is restored into the board, and the board's
        // own save adds one more. Restoring must not send, or the final two entries would not be
        // the pair meant here.
        Make(state).SaveSnapShot();
        var board = Board(NodeFile(OneNode));
        board.SetSnapShotInfo(sentTexts[^1]);
        board.SaveSnapShot();
        Assert.Equal(sentTexts[^2], sentTexts[^1]);
    }

    [Fact]
    public void A_fresh_state_sent_after_the_first_choice_holds_the_other_part_first_then_the_look()
    {
        new SnapShot().SaveUserCustomBook("r1", "skin", "s2");
        // Assert.Single also proves that one saved choice sends exactly once. Only skin was given,
        // yet the look is written with its role id and with "" for the parts not chosen.
        Assert.Equal("{" + Other + ",\"r1\":{\"name\":\"\",\"role_id\":\"r1\",\"skin\":\"s2\",\"cloth\":\"\",\"hair\":\"\",\"backext\":\"\",\"frontext\":\"\"}}",
            Assert.Single(sentTexts));
    }

    [Fact]
    public void Camera_sides_are_numbers_and_special_scenes_are_filed_by_their_type()
    {
        var s = Make("camera sides");
        using (var doc = JsonDocument.Parse("""{"type":"sc","res":"b1","url_android":"https://x/b1.zip"}"""))
            s.SaveSceneBgRes("b1", new SpecialSceneInfo(doc.RootElement));
        var json = s.ToJson();
        // The sides are written as numbers: Left as 0, Center as 1 and Right as 2. The list keeps
        // the order in which the backgrounds were saved.
        Assert.Contains("\"SceneBgPosList\":[{\"SceneBgName\":\"b1\",\"PosType\":0},{\"SceneBgName\":\"b2\",\"PosType\":2},{\"SceneBgName\":\"b3\",\"PosType\":1}]", json);
        // The source has only url_android, and the same address is expected as url here. The
        // missing url_ios and show_pos become "" rather than null.
        Assert.Contains("\"SceneBgResInfo\":{\"SceneBgName\":\"b1\",\"SpecialSceneInfos\":{\"sc\":{\"type\":\"sc\",\"res\":\"b1\",\"url\":\"https://x/b1.zip\","
            + "\"url_ios\":\"\",\"url_android\":\"https://x/b1.zip\",\"show_pos\":\"\",\"fileName\":\"b1.ab\"}}}", json);
    }

    [Fact]
    public void Restoring_hands_own_looks_and_change_looks_to_the_roles_and_keeps_the_order_received()
    {
        var board = Board(NodeFile(OneNode, """ "r1": {}, "r2": {} """));
        board.SetSnapShotInfo("""
            {"r2":{"name":"Ann","role_id":"r2","hair":"h1"},
             "snapshot_other":{"ChapterId":"c1","RoleChangeLooks":{"r1":{"cloth":"coat"},"r2":null}},
             "r1":{"skin":"s3"}}
            """);
        // The received order is kept even for snapshot_other, which stands between two roles here,
        // whereas a fresh state puts it first.
        Assert.Equal(["r2", SnapShot.OtherKey, "r1"], board.snapShot!.RoleCustomLooks.Keys);
        Assert.Equal("h1", board.GetRole("r2")!.GetUserCustomLookOfType("hair"));
        Assert.Equal("Ann", board.GetRole("r2")!.customName);
        Assert.Equal("s3", board.GetRole("r1")!.GetUserCustomLookOfType("skin"));
        Assert.Equal("coat", board.GetRole("r1")!.forceChangeLook!.cloth);
        // A null change look for r2 is accepted and leaves the role without one, while its own
        // look from the same text still applies.
        Assert.Null(board.GetRole("r2")!.forceChangeLook);
        // Restoring only reads, so nothing may be sent back.
        Assert.Empty(sentTexts);
    }

    [Fact]
    public void A_state_of_another_chapter_drops_only_its_music_and_background()
    {
        var saved = """
            {"snapshot_other":{"ChapterId":"c0","ChapterBgm":"rain","SceneBgResInfo":{"SceneBgName":"b1","SpecialSceneInfos":null},
             "LeftRoleId":"r1","SceneBgPosList":[{"SceneBgName":"b1","PosType":0}],"RoleChangeLooks":{"r1":{"cloth":"coat"}},
             "OptionSelects":{"3":["choice_17"]},"DressUpSelects":{"3":{"r1":{"g1":{"id":"a","type":"select_role_cloth","res":"coat"}}}}}}
            """;
        // The current chapter is c1 but the text says c0. The music and background are emptied and
        // the chapter id becomes c1, while looks, camera sides and choices carry over.
        var other = new SnapShot(saved).snapShotOther;
        Assert.Equal(("c1", "", null), (other.ChapterId, other.ChapterBgm, other.SceneBgResInfo));
        Assert.Equal("r1", other.LeftRoleId);
        Assert.Equal(PosType.Left, Assert.Single(other.SceneBgPosList!).PosType);
        Assert.Equal("coat", other.RoleChangeLooks!["r1"].cloth);
        Assert.Equal(["choice_17"], other.OptionSelects!["3"]);
        Assert.Equal("coat", other.DressUpSelects!["3"]["r1"]["g1"].res);

        // With the current chapter set to c0 the same text matches, so "rain" and b1 are restored.
        // This shows that the chapter comparison, not the text, caused the loss above.
        NarrixManager.ChapterId = "c0";
        other = new SnapShot(saved).snapShotOther;
        Assert.Equal(("rain", "b1"), (other.ChapterBgm, other.SceneBgResInfo!.SceneBgName));
    }

    [Fact]
    public void Members_of_the_wrong_type_are_skipped_with_a_log_line_and_the_rest_is_restored_and_written_back()
    {
        var board = Board(NodeFile(OneNode, """ "r1": {}, "r2": {} """));
        // Each kind of container holds a bad member beside a good one, so the test shows how far
        // one error reaches. For example, "PosType":"left" loses only b1's entry, and the number
        // in option list "2" loses that whole list but not list "1".
        board.SetSnapShotInfo("""
            {"r2":5,"r3":{"skin":7},"snapshot_other":{"ChapterId":"c1","ChapterBgm":9,"LeftRoleId":"r1",
             "SceneBgResInfo":{"SceneBgName":"b1","SpecialSceneInfos":{"sc":{"type":"sc","res":"b1"},"fx":3}},
             "SceneBgPosList":[{"SceneBgName":"b1","PosType":"left"},{"SceneBgName":"b2","PosType":2}],
             "OptionSelects":{"1":["choice_1"],"2":[3]},"DressUpSelects":{"1":{"r1":{"g1":4,"g2":{"id":"x"}}}}},"r1":{"skin":"s3"}}
            """);
        var state = board.snapShot!;
        Assert.True(Logged(LogType.Error, "member \"r2\" should be a look object"));
        Assert.True(Logged(LogType.Error, "\"ChapterBgm\""));
        Assert.Equal("s3", board.GetRole("r1")!.GetUserCustomLookOfType("skin"));
        Assert.Null(board.GetRole("r2")!.userCustomLook);
        var other = state.snapShotOther;
        Assert.Equal(("", "r1"), (other.ChapterBgm, other.LeftRoleId));
        // The side b2 moves up to index 0, because the rejected entry leaves no gap.
        Assert.Equal(("b2", PosType.Right), (Assert.Single(other.SceneBgPosList!).SceneBgName, other.SceneBgPosList![0].PosType));
        Assert.Equal(["1"], other.OptionSelects!.Keys);
        Assert.Equal(["sc"], other.SceneBgResInfo!.SpecialSceneInfos!.Keys);
        Assert.Equal("x", Assert.Single(other.DressUpSelects!["1"]["r1"]).Value.id);

        state.SaveUserCustomBook("r1", "hair", "h");
        var sent = sentTexts[^1];
        // Unusable role members are written back as received: r2 stays the number 5 and r3 keeps
        // its numeric skin, so saving does not destroy data that could not be read.
        Assert.StartsWith("{\"r2\":5,\"r3\":{\"skin\":7},\"snapshot_other\":{", sent);
        // The restored skin s3 and the new hair are sent together, so a save after a partial
        // restore still holds the good values.
        Assert.EndsWith(",\"r1\":{\"name\":\"\",\"role_id\":\"r1\",\"skin\":\"s3\",\"cloth\":\"\",\"hair\":\"h\",\"backext\":\"\",\"frontext\":\"\"}}", sent);
    }

    [Theory]
    [InlineData("not json {")]
    [InlineData("[1,2]")]
    [InlineData("\"still not json\"")]
    public void Roles_data_that_is_no_json_object_gives_an_empty_state_and_a_log_line(string text)
    {
        var board = Board(NodeFile(OneNode));
        board.SetSnapShotInfo(text);
        Assert.Equal("{" + Other + "}", board.snapShot!.ToJson());
        Assert.True(Logged(LogType.Error, "roles_data"));
    }

    [Fact]
    public void Roles_data_given_as_a_json_string_holding_an_object_is_restored()
    {
        var board = Board(NodeFile(OneNode));
        // Serializing the text once more makes the root element a JSON string, not an object, so
        // the board has to parse the string's content to reach LeftRoleId.
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize("""{"snapshot_other":{"ChapterId":"c1","LeftRoleId":"r5"}}"""));
        board.SetSnapShotInfo(doc.RootElement);
        Assert.Equal("r5", board.GetLeftRoleId());
    }
}
