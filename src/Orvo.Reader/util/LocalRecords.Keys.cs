using Orvo.Narrix.Core;

namespace Orvo.Narrix.Util;

public static partial class LocalRecords
{
    /// <summary>
    /// The names of every record the reader keeps. Chapter records start with the book id and the
    /// chapter id joined by "_"; the misspellings are the stored names and stay as they are.
    /// </summary>
    public static class Keys
    {
        public static string Chapter(string? bookId, string? chapterId) => bookId + "_" + chapterId;

        public static string MessageHistory(string? bookId, string? chapterId) => Chapter(bookId, chapterId) + "MessageHistory";

        public static string PreviousNodeId(string? bookId, string? chapterId) => Chapter(bookId, chapterId) + "PreviouseNodeID";

        public static string PreviousOptionId(string? bookId, string? chapterId) => Chapter(bookId, chapterId) + "PreviouseOptionID";

        /// <summary>The last dress-up choice of a kind: "cloth", "hair", "skin", "item", or "other" for every other node type.</summary>
        public static string PreviousOptionIdOf(string? bookId, string? chapterId, string? nodeType) =>
            PreviousOptionId(bookId, chapterId) + ChoiceType(nodeType);

        public static string ChoiceType(string? nodeType) => nodeType switch
        {
            NodeTypes.SelectRoleCloth => "cloth",
            NodeTypes.SelectRoleHair => "hair",
            NodeTypes.SelectRoleSkin => "skin",
            NodeTypes.SelectRoleItem => "item",
            _ => "other",
        };

        public static string MemberFirstClick(string? bookId) => bookId + "MemberFirstClick";

        /// <summary>The share of readers shown for one option; <paramref name="price"/> is "0" for an option without payment.</summary>
        public static string UserPrefer(string? bookId, string? chapterId, string? optionId, string? price, int position, int maxPrice) =>
            "UserPrefer_" + bookId + "_" + chapterId + "_" + optionId + "_" + (string.IsNullOrEmpty(price) ? "0" : price) + "_" + position + "_" + maxPrice;

        /// <summary>A first-time guide shown: "NextNode", "NoteNextNode", "DressupSelect", "OptionSelect", "AutoReade".</summary>
        public static string Guide(string? guideKind) => "Guid" + guideKind;

        public const string AutoReadSparkCount = "nx_auto_read_spark_count_key";

        /// <summary>The records deleted when a chapter starts from its beginning; the "other" choice is kept.</summary>
        public static string[] ChapterRecords(string? bookId, string? chapterId)
        {
            var option = PreviousOptionId(bookId, chapterId);
            return
            [
                MessageHistory(bookId, chapterId), PreviousNodeId(bookId, chapterId), option,
                option + "cloth", option + "hair", option + "skin", option + "item",
            ];
        }
    }
}
