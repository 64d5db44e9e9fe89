using System.Text.Json;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Narrix.Modules;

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
        EndDiamondNum = 0;
        IsHaveEndGiftAd = 0;
        RewardMultiplier = 0;
        EndDiamondId = "";
        IsEndDiamondGift = true;
        var reading = ReadingGeneration;
        NXAPIManager.EndDiamondGift(BookId, ChapterId, (_, result) =>
        {
            if (reading != ReadingGeneration) return;
            OnEndDiamondGift(result);
        });
    }

    private static void OnEndDiamondGift(string result)
    {
        try
        {
            using var doc = JsonDocument.Parse(result);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("diamondQuantity", out var quantity) && quantity.TryGetInt32(out var n))
            {
                EndDiamondNum = n;
                if (n != 0)
                {
                    if (root.TryGetProperty("diamondId", out var diamondId))
                        EndDiamondId = diamondId.ValueKind == JsonValueKind.String ? diamondId.GetString() ?? "" : diamondId.GetRawText();
                    if (root.TryGetProperty("doubleMark", out var mark) && mark.TryGetInt32(out var m)) IsHaveEndGiftAd = m;
                    if (root.TryGetProperty("rewardMultiplier", out var mult) && mult.TryGetInt32(out var r)) RewardMultiplier = r;
                }
            }
        }
        catch (JsonException ex) { Log.Error("nx_end_diamondgift answer is not JSON: " + ex.Message); }
        Stage.Get<IProgressBar>()?.SetProgress(1f);
        var popups = Stage.Get<IPopupStage>();
        if (popups is null) Log.Warning("No chapter-end reward popup on the stage; the next chapter waits for it.");
        else popups.ShowChapterEndReward();
    }

    public static partial void NextChapter()
    {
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
            Clear();
            SceneLoader.LoadLaunch();
            return;
        }
        // The end of the book: stay at the end node. A later tap on it asks again; nothing loops by itself.
        Stage.Get<IInputStage>()?.NoticeSetCanClick();
        IsEndDiamondGift = false;
        IsGetingNextChapter = false;
        Log.Info("Not Found Next Chapter");
    }
}
