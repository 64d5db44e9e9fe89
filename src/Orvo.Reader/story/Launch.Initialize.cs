/*
 * Turns the host's chapter description into the reader's state, then opens and loads the chapter.
 * Initialize reads the keys through ChapterDescription, stores membership and auto-read values in
 * NarrixManager and AutoReadSettings, unzips the package and returns the result of
 * NarrixManager.Init. Values are stored as they are read, so a wrong type met late throws with the
 * earlier ones already applied.
 */
using Orvo.Engine;
using System.Text.Json;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Operation;
using Orvo.Narrix.Util;

namespace Orvo.Narrix;

public sealed partial class Launch
{
    /// <summary>
    /// Takes over the chapter description in its key order, opens the package and reads the chapter.
    /// True when the chapter is ready. Throws <see cref="ChapterDescriptionException"/> at the first
    /// required key that is missing or key of the wrong type; the password is never logged.
    /// </summary>
    public static async Task<bool> Initialize(JsonElement description)
    {
        if (description.ValueKind != JsonValueKind.Object)
            throw new ChapterDescriptionException("book_progress", "the chapter description is not an object");
        var d = new ChapterDescription(description);
        var bookId = d.RequiredString("book_id");
        var bookName = d.String("book_name", "");
        var chapterId = d.RequiredString("chapter_id");
        var chapterName = d.String("chapter_name", "");
        var chapterIndex = d.Int("chapter_index", 0);
        var chapterPath = FileUtil.CutPackageExtension(d.RequiredString("chapter_resource_path"));
        // The fallback of -1 keeps an absent status apart from 1, the value that lets vipPropFree
        // count below.
        NarrixManager.MemberStatus = d.Int("member_status", -1);
        // A percentage becomes a factor: 80 gives 0.8, and an absent key gives 1.
        NarrixManager.MemberDiscount = d.TryInt("member_discount", out var discount) ? discount / 100f : 1f;
        var lastNodeId = d.String("node_id", "");
        var finishCount = d.Int("node_finishCount", 0);
        var password = d.String("unzip_password", "");
        var bookIconName = "";
        var iconUrl = d.Has("chapter_icon_url") ? d.String("chapter_icon_url", "") : null;
        if (iconUrl is not null)
        {
            bookIconName = FileUtil.GetMD5HashFromString(iconUrl);
            // The result is discarded, so the launch does not depend on the picture; Init gets
            // only its hashed name.
            _ = FileUtil.GetImage(iconUrl, bookIconName);
        }
        var isDebug = d.Int("is_debug", 0);
        NarrixManager.MembeInteres = 1;
        if (d.TryInt("discountType", out var discountType)) NarrixManager.MembeInteres = discountType == 2 ? 2 : 1;
        // For status 1 a present vipPropFree overrides discountType: with discountType 2 and
        // vipPropFree 0 the value ends at 1, while any other status keeps 2.
        if (NarrixManager.MemberStatus == 1 && d.TryInt("vipPropFree", out var vipPropFree))
            NarrixManager.MembeInteres = vipPropFree == 1 ? 2 : 1;
        NarrixManager.IsSmallRound = 0;
        NarrixManager.IsSmallRound = d.Int("shakeFlag", 0) == 1 ? 1 : 0;
        if (d.Array("freeOptions") is { } freeOptions) NarrixManager.FreeOptions = new VipOptions(freeOptions);
        if (d.Array("freeMaterials") is { } freeMaterials) NarrixManager.FreeChangeLooks = new VipChangeLooks(freeMaterials);
        NarrixManager.FreeOptionCount = d.Int("freeOptionCount", 0);
        NarrixManager.FreeMaterialCount = d.Int("freeMaterialCount", 0);
        // Absent keys put back 1, 5 and 0.5, the same defaults AutoReadSettings starts with, so an
        // earlier chapter's values do not linger.
        AutoReadSettings.Apply(d.Int("AutoReadSwitch", 1), d.Int("sparkCount", 5), d.Number("singleWordTime", 0.5f));
        var bookStatus = d.Int("book_end", 0);
        ReadNodes.Take(bookId, chapterId, ReadNodesOf(d));

        Stage.Get<ITitleBar>()?.SetLogMode(isDebug);
        FileUtil.UnzipFile(chapterPath, password);
        var init = NarrixManager.Init(bookId, bookName, chapterId, chapterName, chapterIndex, chapterPath,
            lastNodeId, finishCount, isDebug, bookIconName, bookStatus);
        return await init.OnLoop();
    }

    // The host's list of nodes read before only speeds skip up: one of the wrong type costs the chapter nothing.
    private static JsonElement? ReadNodesOf(ChapterDescription d)
    {
        // An absent key and a refused one both give null, so ReadNodes.Take cannot tell them
        // apart; only the refused one is logged.
        try { return d.Array("read_nodes"); }
        catch (ChapterDescriptionException ex)
        {
            Log.Warning("Launch: " + ex.Message + "; skip goes by this reading's nodes only.");
            return null;
        }
    }
}
