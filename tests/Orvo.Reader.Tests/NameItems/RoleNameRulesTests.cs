using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.NameItems;

public class RoleNameRulesTests
{
    [Theory]
    [InlineData("  Zoë  ", "Zoë")]
    [InlineData("Mi\ta\n\u0007", "Mia")]                                  // control characters go
    [InlineData("\u202Eanna\u202C", "anna")]                              // so do direction overrides
    [InlineData(" \t ", "")]                                               // nothing left: the name stays
    [InlineData(null, "")]
    [InlineData("Abcdefghijklmnopqrstuvwxyz", "Abcdefghijklmnopqrst")]    // 20 at most
    [InlineData("Abcdefghijklmnopqrs tuv", "Abcdefghijklmnopqrs")]        // no space left at the cut
    [InlineData("Abcdefghijklmnopqrs😀", "Abcdefghijklmnopqrs")]          // an emoji that does not fit goes whole
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    [InlineData("${r2} <b>", "${r2} <b>")]                                // kept as typed; shown as plain text
    public void A_typed_name_is_cleaned_to_one_short_line(string? typed, string name) => Assert.Equal(name, RoleNameRules.Clean(typed));
}
