/*
 * Tests how a role's look is put together from the looks in the file, a look imposed by the story
 * and the parts the reader chose. Role builds a fresh board around one role, and Parts prints a
 * look as one line so that a missing part is easy to see. The tests set looks in different orders
 * and check that the file's own looks stay as read, and that changes reach the snapshot and the
 * recorded sends. Height parsing, role names and temporary looks are covered as well.
 */
using System.Globalization;
using System.Text.Json;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

public class RoleLookTests : ModelTest
{
    /// <summary>
    /// Only default_look has skin, cloth and hair together. The other two leave parts out, so a
    /// result shows whether gaps were filled from the default.
    /// </summary>
    private const string Looks = """
        "look": {
          "default_look": { "name": "default_look", "skin": "s1", "cloth": "c1", "hair": "h1" },
          "party": { "name": "party", "cloth": "c2" },
          "swim": { "name": "swim", "cloth": "c3", "skin": "s3" }
        }
        """;

    private RoleInfoModelV1 Role(string roleJson = "\"name\": \"Ann\", " + Looks)
    {
        // Board also replaces the controller's board, so after a second call NarrixManager refers
        // to the new role's board, not the first one's.
        var board = Board(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "role_id": "r1" }
            """, $$""" "r1": { {{roleJson}} } """));
        Assert.True(board.IsInitialize);
        return board.GetRole("r1")!;
    }

    /// <summary>
    /// The order is skin, cloth, hair, backext, frontext. A null part and an empty one print alike,
    /// so "|c2|||" means cloth only.
    /// </summary>
    private static string Parts(RoleLook? l) => l is null ? "none" : $"{l.skin}|{l.cloth}|{l.hair}|{l.backext}|{l.frontext}";

    [Theory]
    [InlineData("party", "|c2|||")]
    [InlineData("", "s1|c1|h1||")]
    [InlineData("default_look", "s1|c1|h1||")]
    [InlineData("unknown", "s1|c1|h1||")]
    [InlineData("user_custom_look", "s1|c1|h1||")]
    public void Looks_resolve_without_completion_from_the_default(string name, string parts) =>
        Assert.Equal(parts, Parts(Role().GetRoleLook(name)));

    [Fact]
    public void A_change_look_overrides_every_resolution()
    {
        var role = Role();
        role.SetChangeLook("party");
        // The imposed parts are laid over the look asked for: default_look keeps s1 and h1 but
        // takes c2, and "swim" below keeps s3 but loses c3. An empty name gives the imposed look
        // itself, gaps included.
        Assert.Equal("s1|c2|h1||", Parts(role.GetRoleLook("default_look")));
        Assert.Same(role.forceChangeLook, role.GetRoleLook(""));
        Assert.Equal("|c2|||", Parts(role.GetRoleLook("")));
        Assert.Equal("s3|c2|||", Parts(role.GetRoleLook("swim")));

        // Neither default_look nor an unknown name clears or changes the imposed look.
        role.SetChangeLook("default_look");
        Assert.Equal("|c2|||", Parts(role.forceChangeLook));
        role.SetChangeLook("nope");
        Assert.Equal("|c2|||", Parts(role.forceChangeLook));
        // The file's looks are never changed by resolving.
        Assert.Equal("|c2|||", Parts(role.looks!["party"]));
        Assert.Equal("s1|c1|h1||", Parts(role.looks["default_look"]));
        // Three calls to SetChangeLook, three sends, although the last two left the look as it
        // was.
        Assert.Equal(3, Sent.Count);
    }

    [Fact]
    public void The_default_look_stays_the_files_own_when_a_change_look_came_first()
    {
        var role = Role();
        role.SetChangeLook("party");
        // DefaultLook is first read after "party" was imposed and must still show c1. The own look
        // built next starts from this default, so c2 must not leak into it either.
        Assert.Equal("s1|c1|h1||", Parts(role.DefaultLook));
        role.SetRoleLookHair("h9", false);
        Assert.Equal("s1|c1|h9||", Parts(role.customLook));
    }

    [Fact]
    public void A_chosen_part_is_kept_apart_from_the_completed_look_and_sent_twice()
    {
        var role = Role();
        role.SetRoleLookHair("h9", true);
        // The chosen hair is held in two forms: customLook has its gaps filled from the default,
        // and userCustomLook holds only what was chosen. The imposed look takes the second form,
        // so it does not force the default skin and cloth onto other looks.
        Assert.Equal("s1|c1|h9||", Parts(role.customLook));
        Assert.Equal("||h9||", Parts(role.userCustomLook));
        Assert.Equal("||h9||", Parts(role.forceChangeLook));
        Assert.Equal(2, Sent.Count);
        var saved = (RoleLook)NarrixManager.StoryBoard!.snapShot!.RoleCustomLooks["r1"];
        Assert.Equal(("r1", "h9"), (saved.role_id, saved.hair));
        // The part's name matches without regard to case. A part not chosen and an unknown part
        // both give "", not null.
        Assert.Equal("h9", role.GetUserCustomLookOfType("HAIR"));
        Assert.Equal("", role.GetUserCustomLookOfType("cloth"));
        Assert.Equal("", role.GetUserCustomLookOfType("shoes"));
    }

    [Fact]
    public void A_restored_own_look_keeps_the_chosen_parts_apart()
    {
        var role = Role();
        Assert.Equal("", role.GetUserCustomLookOfType("hair"));
        // Restoring sets the name too. The cloth c8 is completed to s1|c8|h1 for display but kept
        // alone as the chosen part.
        role.SetRoleLook(new RoleLook { name = "Zoe", cloth = "c8" });
        Assert.Equal("s1|c8|h1||", Parts(role.customLook));
        Assert.Equal("|c8|||", Parts(role.userCustomLook));
        Assert.Equal("Zoe", role.GetRoleName());
        Assert.Equal("s1|c8|h1||", Parts(role.GetRoleLook("user_custom_look")));
        role.SetChangeLook("user_custom_look");
        Assert.Equal("|c8|||", Parts(role.forceChangeLook));
    }

    [Fact]
    public void Names()
    {
        var role = Role();
        role.SetRoleName("Kit", true);
        Assert.Equal("Kit", role.GetRoleName());
        Assert.Equal("Kit", ((RoleLook)NarrixManager.StoryBoard!.snapShot!.RoleCustomLooks["r1"]).name);
        // An empty name takes the typed one away, and the name from the file shows again.
        role.SetRoleName("", false);
        Assert.Equal("Ann", role.GetRoleName());
    }

    [Fact]
    public void Earlier_dress_up_choices_are_imposed_by_chapter_index()
    {
        var role = Role();
        NarrixManager.ChapterIndex = 5;
        var other = NarrixManager.StoryBoard!.snapShot!.snapShotOther;
        // Keyed by chapter index, then role id, then select group.
        other.DressUpSelects = new()
        {
            ["2"] = new() { ["r1"] = new() { ["g1"] = new DressUpSelect { id = "i1", type = "select_role_outfit", res = "c_out" } } },
            ["5"] = new() { ["r1"] = new() { ["g2"] = new DressUpSelect { id = "i2", type = "select_role_hair", res = "h_now" } } },
        };
        role.SetChangeLook(
        [
            new SelectLookInfo { chapter_index = "2", select_group = "g1" },
            new SelectLookInfo { chapter_index = "x", select_group = "g1" },
            new SelectLookInfo { chapter_index = "0", select_group = "g2" },
            new SelectLookInfo { chapter_index = "3", select_group = "g1" },
        ]);
        // Chapter "2" gives the outfit, and "0" stands for the current chapter, here 5, which
        // gives the hair. "x" is skipped with a warning, and "3" has no recorded choice. The whole
        // list makes one send.
        Assert.Equal("|c_out|h_now||", Parts(role.forceChangeLook));
        Assert.True(Logged(LogType.Warning, "\"chapter_index\" \"x\""));
        Assert.Single(Sent);

        // A list that finds no choice leaves the imposed look null, not an empty look.
        var fresh = Role();
        fresh.SetChangeLook([new SelectLookInfo { chapter_index = "9", select_group = "g1" }]);
        Assert.Null(fresh.forceChangeLook);
    }

    [Theory]
    [InlineData("\"height\": \"1.7\"", 1.7f, false)]
    [InlineData("\"height\": \"abc\"", 1.65f, true)]
    [InlineData("\"height\": \"0\"", 1.65f, true)]
    [InlineData("\"height\": \"-2\"", 1.65f, true)]
    [InlineData("\"height\": \"1,7\"", 1.65f, true)]
    [InlineData("\"height\": []", 1.65f, true)]
    [InlineData("\"name\": \"x\"", 1.65f, false)]
    public void Height_is_read_with_the_invariant_culture(string member, float height, bool warned)
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes the decimal sign as a comma, so parsing with the current culture would
        // accept "1,7" and misread "1.7". The expected heights hold only if the culture is
        // ignored.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var doc = JsonDocument.Parse("{" + member + "}");
            var role = new RoleInfoModelV1("r1", doc.RootElement);
            // 1.65 is used when the height is absent or unusable, but only an unusable one is
            // warned about.
            Assert.Equal(height, role.height, 3);
            Assert.Equal(warned, Logged(LogType.Warning, "role r1: \"height\""));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Missing_looks_are_logged_and_give_none()
    {
        Assert.Null(Role("\"name\": \"Ann\"").GetRoleLook("party"));
        Assert.True(Logged(LogType.Warning, "Role Looks Count is 0 of r1"));
        // The role has a look, but no default_look to fall back on, so an unknown name gives null
        // and its own warning.
        Assert.Null(Role("\"look\": { \"party\": { \"cloth\": \"c2\" } }").GetRoleLook("swim"));
        Assert.True(Logged(LogType.Warning, "Not Found Role Look of swim"));
    }

    [Fact]
    public void Look_parts_and_temporary_looks()
    {
        var look = new RoleLook { skin = "s1" };
        // An empty value keeps the part as it is, and an unknown or null type is ignored; s1
        // survives all three calls.
        look.SetLookByType("skin", "");
        look.SetLookByType("shoes", "x");
        look.SetLookByType(null, "x");
        look.SetLookByType("frontext", "f1");
        Assert.Equal("s1||||f1", Parts(look));

        var role = Role();
        role.SetTempLook("swim");
        // The temporary look is the file's own object, not a copy, and an unknown name keeps the
        // one set before.
        Assert.Same(role.looks!["swim"], role.TempLook);
        role.SetTempLook("nope");
        Assert.Same(role.looks["swim"], role.TempLook);
        using var doc = JsonDocument.Parse("""{ "skin": "t1", "cloth": "../../x" }""");
        role.SetTempLookByJson(doc.RootElement);
        // A look from JSON replaces the temporary one and takes nothing over from "swim". The
        // cloth is dropped because its name climbs out of the folder.
        Assert.Equal("t1||||", Parts(role.TempLook));
    }
}
