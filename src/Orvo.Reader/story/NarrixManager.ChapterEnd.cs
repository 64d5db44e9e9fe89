/*
 * Carries a finished chapter to the next one. Advancing from an end node calls EndDiamondGift,
 * which asks the host for a gift and shows the reward popup; without a popup stage or an
 * initialized board it goes straight to NextChapter. NextChapter either clears this reading and
 * loads the launch scene, or stays at the end node. IsEndDiamondGift and IsGetingNextChapter make
 * Advance ignore further taps at the end node meanwhile.
 */
using System.Text.Json;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix;

public static partial class NarrixManager
{
    public static partial void EndDiamondGift()
    {
        if (StoryBoard is not { IsInitialize: true })
        {
            NextChapter();
            return;
        }
        // The gift fields are reset before asking, so nothing from an earlier gift survives an
        // answer that is unreadable or omits them.
        EndDiamondNum = 0;
        IsHaveEndGiftAd = 0;
        RewardMultiplier = 0;
        EndDiamondId = "";
        IsEndDiamondGift = true;
        // Clear raises the generation, so an answer arriving after the reading ended no longer
        // matches this captured value and is dropped.
        var reading = ReadingGeneration;
        NXAPIManager.EndDiamondGift(BookId, ChapterId, (_, result) =>
        {
            if (reading != ReadingGeneration) return;
            OnEndDiamondGift(result);
        });
    }

    private static void OnEndDiamondGift(string result)
    {
        try { ReadEndDiamondGift(result); }
        catch (Exception ex)
        {
            // Whatever the answer held, the chapter end goes on as without a gift.
            Log.Exception(ex, "nx_end_diamondgift answer");
            // A zero quantity stands for no gift, even if reading failed after the quantity had
            // been stored.
            EndDiamondNum = 0;
        }
        Stage.Get<IProgressBar>()?.SetProgress(1f);
        var popups = Stage.Get<IPopupStage>();
        if (popups is null)
        {
            Log.Warning("No chapter-end reward popup on the stage; asking for the next chapter.");
            NextChapter();
        }
        else popups.ShowChapterEndReward();
    }

    // Numbers may come as strings ("5"); a value that is neither is logged and left at its default,
    // and an unreadable quantity means no gift.
    private static void ReadEndDiamondGift(string result)
    {
        // An empty answer is parsed as an empty object, so it is not logged as broken JSON.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(string.IsNullOrEmpty(result) ? "{}" : result); }
        catch (JsonException ex)
        {
            Log.Error("nx_end_diamondgift answer is not JSON: " + ex.Message);
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("nx_end_diamondgift answer is not a JSON object; no gift.");
                return;
            }
            if (GiftAnswer.Int(root, "diamondQuantity", "nx_end_diamondgift") is not { } n) return;
            // A negative quantity counts as none: -3 becomes 0, and the id, mark and multiplier
            // are then not read.
            EndDiamondNum = Math.Max(0, n);
            if (EndDiamondNum == 0) return;
            // The id may be a string or another JSON value; both "7" and 7 are stored as the text
            // 7.
            if (root.TryGetProperty("diamondId", out var diamondId) && diamondId.ValueKind != JsonValueKind.Null)
                EndDiamondId = diamondId.ValueKind == JsonValueKind.String ? diamondId.GetString() ?? "" : diamondId.GetRawText();
            if (GiftAnswer.Int(root, "doubleMark", "nx_end_diamondgift") is { } m) IsHaveEndGiftAd = m;
            if (GiftAnswer.Int(root, "rewardMultiplier", "nx_end_diamondgift") is { } r) RewardMultiplier = r;
        }
    }

    public static partial void NextChapter()
    {
        // One request at a time: the flag stays up until the answer finds no next chapter or the
        // reading is cleared, and calls in between do nothing.
        if (IsGetingNextChapter) return;
        IsGetingNextChapter = true;
        var reading = ReadingGeneration;
        NXAPIManager.GetNextChapter(ChapterId, Current?.id, Current?.content, (_, result) =>
        {
            if (reading != ReadingGeneration) return;
            OnNextChapter(result);
        });
    }

    private static void OnNextChapter(string result)
    {
        string? next = null;
        try
        {
            using var doc = JsonDocument.Parse(result);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("next_chapter", out var v)
                && v.ValueKind == JsonValueKind.String)
                next = v.GetString();
        }
        catch (JsonException ex) { Log.Error("nx_get_next_chapter answer is not JSON: " + ex.Message); }

        if (!string.IsNullOrEmpty(next))
        {
            // Clear ends the old reading before the launch scene loads, since the new launch
            // begins a reading of its own and would otherwise be wiped.
            Clear();
            SceneLoader.LoadLaunch();
            return;
        }
        // The end of the book: stay at the end node. A later tap on it asks again; nothing loops by itself.
        Stage.Get<IInputStage>()?.NoticeSetCanClick();
        // With both flags lowered, the next tap passes Advance's end-node check and requests the
        // gift again.
        IsEndDiamondGift = false;
        IsGetingNextChapter = false;
        Log.Info("Not Found Next Chapter");
    }
}
