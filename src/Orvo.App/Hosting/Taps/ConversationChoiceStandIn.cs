/*
 * Settles a choice against the story state directly, with no tap and no panel involved. Choose
 * turns the policy's pick into an option: a free one goes straight to Take, a priced one first
 * goes through the host's payment callback, which ends in Take for that option, in Take for a free
 * one, or in a warning. Take writes the records before it moves the board, because moving on
 * leaves this choice behind. The book, chapter and board are read from NarrixManager when needed,
 * so the callback acts on whatever is current when the host answers.
 */
using System.Globalization;
using System.Text.Json;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.Operation;
using Orvo.Narrix.Util;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// A stand-in for choices inside a phone-call scene, whose presenter is not on the stage yet: it
/// takes the option the policy names as the option item would (pay through the host, record, go
/// on). It goes when that presenter comes; every other choice (a conversation's too) is tapped.
/// </summary>
internal static class ConversationChoiceStandIn
{
    public static void Choose(HeadlessHost host, ChatInfoModel node, ChoicePolicy policy)
    {
        Log.Warning($"Headless: no presenter shows the choice {node.id} in its {node.sceneType} scene yet; the player takes the option itself.");
        var ids = node.options;
        var board = NarrixManager.StoryBoard;
        // With nothing to choose from the story still has to move, so the board advances without
        // an option; this also keeps Pick from being asked with a count of zero.
        if (ids is null || ids.Count == 0 || board is null) { NarrixManager.NextBoard(); return; }
        var optionId = ids[policy.Pick(ids.Count)];
        var option = board.GetNextChat(optionId);
        if (option is null) { NarrixManager.NextBoard(); return; }
        var operation = NarrixManager.GetOperation(optionId);
        if (IsFree(optionId))
        {
            Take(host, option);
            return;
        }
        // Reached only when IsFree returned false, so the operation is expected to exist and to
        // carry its price in playing.
        var p = operation!.playing!;
        NXAPIManager.PayOptionNode(NarrixManager.ChapterId, node.id, optionId, option.content, "option", p.action_type, p.coin_number, p.coin_number,
            0, "", "", option.next_id, "", "", "", (_, result) =>
            {
                if (IsPaid(result))
                {
                    NarrixManager.SetOperationPaid(optionId);
                    Take(host, option);
                    return;
                }
                // The fallback is the first free option in list order, not the policy's next pick,
                // so no second payment is requested.
                var free = ids.FirstOrDefault(id => id != optionId && IsFree(id));
                if (free is not null && board.GetNextChat(free) is { } other) Take(host, other);
                else Log.Warning("Headless: the option " + optionId + " was not paid and the choice has no free option.");
            });
    }

    private static bool IsFree(string optionId)
    {
        var operation = NarrixManager.GetOperation(optionId);
        return OperationInfoModel.IsFree(operation) || operation!.Paid;
    }

    /// <summary>
    /// Only a JSON object whose "pay" is the literal true counts: {"pay":true} is paid, while
    /// {"pay":"true"}, {"pay":1}, an array or malformed text is a refusal.
    /// </summary>
    private static bool IsPaid(string result)
    {
        try
        {
            using var doc = JsonDocument.Parse(result);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("pay", out var pay)
                   && pay.ValueKind == JsonValueKind.True;
        }
        catch (JsonException) { return false; }
    }

    private static void Take(HeadlessHost host, ChatInfoModel option)
    {
        LocalRecords.SetString(LocalRecords.Keys.PreviousOptionId(NarrixManager.BookId, NarrixManager.ChapterId), option.id);
        NarrixManager.StoryBoard?.EnsureSnapShot().SaveOptionSelect(NarrixManager.ChapterIndex.ToString(CultureInfo.InvariantCulture), "choice_" + option.id);
        if (!string.IsNullOrEmpty(option.next_id_function))
        {
            // The board is told first that the next id comes from a function; a second later, on
            // the loop, NextIdFunction is tried, and if it returns false the plain next_id is
            // used.
            NarrixManager.NextBoard(option.next_id, 0, isNextIdFunction: true);
            host.Loop.Scheduler.Post(async () =>
            {
                await Wait.Seconds(1f);
                if (!NarrixManager.NextIdFunction(option)) NarrixManager.NextBoard(option.next_id);
            });
            return;
        }
        NarrixManager.NextBoard(option.next_id);
    }
}
