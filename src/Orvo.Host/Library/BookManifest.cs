/*
 * Turns the JSON text in a book folder into records that the library page and the "Continue" logic
 * read. Load checks the file's size and reads it, then hands the text to Parse, which goes through
 * the root, the chapters and the gift. A refusal is a null result with its reason in error, and
 * one bad chapter refuses the whole book. The small readers at the end treat a value of the wrong
 * JSON kind as absent, which leaves Parse to decide which absences matter.
 */
using System.Text.Json;

namespace Orvo.Host.Library;

/// <summary>One chapter entry of a book's "book.json".</summary>
public sealed record ChapterEntry(
    string ChapterId,
    string ChapterName,
    int ChapterIndex,
    string Package,
    string? UnzipPassword,
    IReadOnlyList<long> FreeOptions,
    IReadOnlyList<long> FreeMaterials);

/// <summary>The chapter-end gift of a book.</summary>
public sealed record EndGift(int DiamondQuantity, int DoubleMark, int RewardMultiplier);

/// <summary>
/// A book folder's "book.json": {"book_id", "book_name", "chapters": [{"chapter_id", "chapter_name",
/// "chapter_index", "package", "unzip_password"?, "free_options"?, "free_materials"?}], "end_gift"?}.
/// </summary>
public sealed record BookManifest(string BookId, string BookName, IReadOnlyList<ChapterEntry> Chapters, EndGift? EndGift, string Folder)
{
    // A manifest is outside input: its texts travel in every report the host stores, and they
    // are drawn on the library page. Longer ones refuse the book with a problem card.
    public const int MaxFileBytes = 1 << 20;
    /// <summary>
    /// Compared with string.Length, so in UTF-16 units, and the limit itself passes: an id of 128
    /// units is accepted, one of 129 refuses the book.
    /// </summary>
    public const int MaxIdLength = 128;
    /// <summary>
    /// Bounds "package" and "unzip_password" too, not just the two names.
    /// </summary>
    public const int MaxNameLength = 256;
    public const int MaxChapters = 1000;
    /// <summary>
    /// Applies to each of the two lists on its own and counts raw array entries, including those
    /// Ids drops later.
    /// </summary>
    public const int MaxFreeIds = 10_000;

    /// <summary>Reads a manifest; null with a reader-facing reason when it is not one of ours.</summary>
    public static BookManifest? Parse(string json, string folder, out string error)
    {
        error = "";
        try
        {
            // The document is disposed on return, so the records may hold only strings and numbers
            // taken out of it; a JsonElement kept in one could no longer be read.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below takes only JsonException, so the kind is checked before any property is
            // read. The chapters get the same check.
            if (root.ValueKind != JsonValueKind.Object) { error = "book.json is not a JSON object"; return null; }
            var id = Str(root, "book_id");
            if (string.IsNullOrEmpty(id)) { error = "book.json has no \"book_id\""; return null; }
            // Each call overwrites error, and || stops at the first failure, so the text returned
            // belongs to the value that failed. A missing "book_name" passes here and becomes ""
            // below.
            if (TooLong("\"book_id\"", id, MaxIdLength, out error) || TooLong("\"book_name\"", Str(root, "book_name"), MaxNameLength, out error)) return null;
            if (!root.TryGetProperty("chapters", out var chapters) || chapters.ValueKind != JsonValueKind.Array)
            { error = "book.json has no \"chapters\" list"; return null; }
            var list = new List<ChapterEntry>();
            var n = 0;
            foreach (var c in chapters.EnumerateArray())
            {
                n++;
                if (n > MaxChapters) { error = $"book.json lists more than {MaxChapters} chapters"; return null; }
                if (c.ValueKind != JsonValueKind.Object) { error = $"chapter {n} of book.json is not an object"; return null; }
                var cid = Str(c, "chapter_id");
                var package = Str(c, "package");
                if (string.IsNullOrEmpty(cid) || string.IsNullOrEmpty(package))
                { error = $"chapter {n} of book.json needs \"chapter_id\" and \"package\""; return null; }
                if (TooLong($"chapter {n}: \"chapter_id\"", cid, MaxIdLength, out error)
                    || TooLong($"chapter {n}: \"chapter_name\"", Str(c, "chapter_name"), MaxNameLength, out error)
                    || TooLong($"chapter {n}: \"package\"", package, MaxNameLength, out error)
                    || TooLong($"chapter {n}: \"unzip_password\"", Str(c, "unzip_password"), MaxNameLength, out error)) return null;
                if (Count(c, "free_options") > MaxFreeIds || Count(c, "free_materials") > MaxFreeIds)
                { error = $"chapter {n}: more than {MaxFreeIds} free options or materials"; return null; }
                // Path.Combine drops the folder when its second part is rooted, and a separator or
                // ".." could point outside it. Both slashes are refused on every platform, and so
                // is a harmless-looking "a..b.zip".
                if (package.Contains('/') || package.Contains('\\') || package.Contains("..") || Path.IsPathRooted(package))
                { error = $"chapter {cid}: \"package\" must be a file name in the book folder"; return null; }
                // Without a usable "chapter_index" the chapter takes its place in the list,
                // counted from 1: the third entry gets 3.
                list.Add(new ChapterEntry(cid, Str(c, "chapter_name") ?? "", Int(c, "chapter_index") ?? n, package,
                    Str(c, "unzip_password"), Ids(c, "free_options"), Ids(c, "free_materials")));
            }
            // ContinuePoint.Chapter and the library page take Chapters[0] without a check, so a
            // parsed book must have at least one chapter.
            if (list.Count == 0) { error = "book.json lists no chapters"; return null; }
            // Chapter and NextAfter stop at the first match, so a repeated id would hide the later
            // chapter. The comparison is case-sensitive: "c1" and "C1" count as two ids.
            if (list.Select(c => c.ChapterId).Distinct().Count() != list.Count) { error = "book.json lists a chapter id twice"; return null; }
            EndGift? gift = null;
            // An empty object still makes a gift, with the values 0, 0 and 2; a missing "end_gift"
            // or one of another kind leaves it null.
            if (root.TryGetProperty("end_gift", out var g) && g.ValueKind == JsonValueKind.Object)
                gift = new EndGift(Int(g, "diamondQuantity") ?? 0, Int(g, "doubleMark") ?? 0, Int(g, "rewardMultiplier") ?? 2);
            return new BookManifest(id, Str(root, "book_name") ?? "", list, gift, folder);
        }
        catch (JsonException ex)
        {
            error = "book.json is not valid JSON: " + ex.Message;
            return null;
        }
    }

    public ChapterEntry? Chapter(string chapterId) => Chapters.FirstOrDefault(c => c.ChapterId == chapterId);

    /// <summary>
    /// Goes by the order of the list, not by ChapterIndex. The loop ends one short of the last
    /// chapter, so the last chapter and an unknown id both give null.
    /// </summary>
    public ChapterEntry? NextAfter(string chapterId)
    {
        for (var i = 0; i < Chapters.Count - 1; i++)
            if (Chapters[i].ChapterId == chapterId) return Chapters[i + 1];
        return null;
    }

    public string PackagePath(ChapterEntry c) => Path.Combine(Folder, c.Package);

    /// <summary>Reads a book folder's "book.json", refusing a file too large to be one.</summary>
    public static BookManifest? Load(string path, string folder, out string error)
    {
        string text;
        try
        {
            // Taken before the read, so an oversized file is never loaded into memory. A missing
            // file throws FileNotFoundException here, which is an IOException and ends in the
            // catch below.
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes) { error = $"book.json is {length} bytes; a book's manifest may be at most {MaxFileBytes} bytes"; return null; }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "book.json could not be read: " + ex.Message;
            return null;
        }
        return Parse(text, folder, out error);
    }

    /// <summary>
    /// A null text does not match the pattern and so passes. The result is read back from error,
    /// which is reset to "" whenever the text fits.
    /// </summary>
    private static bool TooLong(string what, string? text, int max, out string error)
    {
        error = text is { Length: var n } && n > max ? $"{what} is {n} characters long; at most {max} are allowed" : "";
        return error.Length > 0;
    }

    private static int Count(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;

    private static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Fractions and numbers beyond 32 bits also give null, so 1.5 or 3000000000 falls back to the
    /// caller's default.
    /// </summary>
    private static int? Int(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    private static IReadOnlyList<long> Ids(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        var list = new List<long>();
        foreach (var e in v.EnumerateArray()) if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l)) list.Add(l);
        return list;
    }
}
