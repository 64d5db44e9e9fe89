using System.Globalization;
using System.Text;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// What a name the reader typed may be: it is stored in the saved state, sent to the host and put
/// into every later text of the book, so it is one short line of plain characters.
/// </summary>
public static class RoleNameRules
{
    /// <summary>Most characters (UTF-16 code units, as the input counts them) a name may have.</summary>
    public const int MaxLength = 20;

    /// <summary>
    /// The name as it is stored: without control characters or direction overrides, trimmed, at
    /// most <see cref="MaxLength"/> characters, never cutting a letter from its marks or an emoji
    /// in half. "" when nothing is left (the character keeps its name then).
    /// </summary>
    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var sb = new StringBuilder(typed.Length);
        foreach (var ch in typed)
            if (!char.IsControl(ch) && !IsDirectionControl(ch)) sb.Append(ch);
        var name = sb.ToString().Trim();
        if (name.Length <= MaxLength) return name;
        var end = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
        {
            var next = elements.ElementIndex + elements.GetTextElement().Length;
            if (next > MaxLength) break;
            end = next;
        }
        return name[..end].TrimEnd();
    }

    // Embeddings, overrides and isolates would turn the rest of a line around wherever the name is shown.
    private static bool IsDirectionControl(char ch) => ch is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F';
}
