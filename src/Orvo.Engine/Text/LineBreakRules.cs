namespace Orvo.Engine.Text;

/// <summary>
/// Where a line may break: after spaces, between CJK characters, after a hyphen; never before
/// closing punctuation or after opening punctuation (the simple East Asian rules).
/// </summary>
internal static class LineBreakRules
{
    private const string NoBreakBeforeChars =
        "。，、．！？）」』】〕〉》〗〙〛｝］”’：；…‥ー々ゝゞヽヾ・" +
        "ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ％" +
        ")]},.!?:;%";

    private const string NoBreakAfterChars = "（「『【〔〈《〖〘〚｛［“‘([{$£¥￥＄";

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0x00A0;

    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF        // radicals
           or >= 0x3000 and <= 0x303F        // CJK punctuation
           or >= 0x3040 and <= 0x30FF        // kana
           or >= 0x3100 and <= 0x312F        // bopomofo
           or >= 0x31F0 and <= 0x31FF
           or >= 0x3400 and <= 0x4DBF
           or >= 0x4E00 and <= 0x9FFF
           or >= 0xAC00 and <= 0xD7AF        // hangul syllables
           or >= 0xF900 and <= 0xFAFF
           or >= 0xFF00 and <= 0xFFEF        // full-width forms
           or >= 0x20000 and <= 0x2FFFF;

    public static bool NoBreakBefore(int cp) => cp <= 0xFFFF && NoBreakBeforeChars.Contains((char)cp);

    public static bool NoBreakAfter(int cp) => cp <= 0xFFFF && NoBreakAfterChars.Contains((char)cp);

    /// <summary>Whether a line may end after <paramref name="before"/> and go on with <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        // A no-break space glues both sides; ordinary spaces hang at the end of the line they close.
        if (before == 0x00A0 || IsSpace(after)) return false;
        if (NoBreakBefore(after) || NoBreakAfter(before)) return false;
        if (IsSpace(before)) return true;
        if (IsCjk(before) || IsCjk(after)) return true;
        return before == '-' && char.IsLetterOrDigit((char)Math.Min(after, 0xFFFF));
    }
}
