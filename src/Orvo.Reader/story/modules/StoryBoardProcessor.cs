using Orvo.Core.Session;
using Orvo.Bridge.API;
using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.Modules;

/// <summary>
/// Turns every node opening and closing into the fixed sequence of stage updates, and reports both
/// to the host. A stage part that is absent is skipped; one that throws is logged and the rest of the
/// sequence still runs, so a node is never left half-open.
/// </summary>
public sealed class StoryBoardProcessor(Module module) : Processor(module)
{
    /// <summary>Milliseconds since 1970 at the last node opening; never reset, so it runs on across chapters.</summary>
    public static long OldOpenNodeTime { get => Host.OldOpenNodeTime; set => Host.OldOpenNodeTime = value; }

    /// <summary>Milliseconds since 1970 now; a headless run sets its own clock.</summary>
    public static Func<long> Now { get => Host.Now; set => Host.Now = value; }

    // Per host: a headless host reads on its own clock.
    private sealed class HostClock
    {
        public long OldOpenNodeTime;
        public Func<long> Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    private static HostClock Host => ReadingSession.Current.Setup.Get<HostClock>();

    private const float TransitionWait = 0.4f;

    public override List<Type>? ListenModuleEvents() => [typeof(OpenNodeEvent), typeof(CloseNodeEvent)];

    public override void ReceivedModuleEvent(ModuleEvent me)
    {
        switch (me)
        {
            case OpenNodeEvent open when open.ChatNode is not null:
                _ = OnOpenChatNode(open.ChatNode, open.PreviousNode);
                break;
            case CloseNodeEvent close when close.ChatNode is not null:
                _ = OnCloseChatNode(close.ChatNode, close.NextNode);
                break;
        }
    }

    /// <summary>
    /// The node's opening, in its fixed order. When no stage part makes it wait (no background change
    /// still loading, no scene before it, no transition or camera move) it runs to its end inside this
    /// call and returns a completed task.
    /// </summary>
    public static Task OnOpenChatNode(ChatInfoModel chat, ChatInfoModel? previous)
    {
        try
        {
            var reading = NarrixManager.ReadingGeneration;

            Orvo.Engine.Platform.StartTrace.MarkOnce("first node opening");
            Call<IAudioStage>(chat, previous, static (p, c, o) => p.OnOpenNode(c, o), "AudioManager.OnOpenNode");

            var before = chat.GetBeforeSceneInfo();
            if (before is not null && NarrixManager.IsSpecialScene(chat))
                Call<INodeLayerStage>(chat, previous, static (p, c, o) => p.PreLoadSpaceSceneNode(c, o), "UINodeManager.PreLoadSpaceSceneNode");

            var change = CallAsync<IBackgroundStage, ChatInfoModel>(chat, static (b, c) => b.ChangeBackground(c), "UIBackground.ChangeBackground");
            if (!change.IsCompleted || before is not null || NarrixManager.IsWaitShowTransition(previous, chat))
                return OpenAfterBackground(change, chat, previous, before, reading);
            change.GetAwaiter().GetResult();
            if (Ended(reading)) return Task.CompletedTask;
            return OpenOnStage(chat, previous, reading);
        }
        catch (Exception ex) { return Task.FromException(ex); }
    }

    // The rest of the opening once the background has changed, waiting where a part asks for it.
    private static async Task OpenAfterBackground(Task change, ChatInfoModel chat, ChatInfoModel? previous, SpecialSceneInfo? before, int reading)
    {
        await change.OnLoop();
        if (Ended(reading)) return;

        if (before is not null)
        {
            var scene = CallAsync<IBackgroundStage, SpecialSceneInfo>(before, static (b, s) => b.ShowBeforeScene(s), "UIBackground.ShowBeforeScene");
            await scene.OnLoop();
            if (Ended(reading)) return;
        }
        else if (NarrixManager.IsWaitShowTransition(previous, chat))
        {
            await Wait.Seconds(TransitionWait);
            if (Ended(reading)) return;
        }
        var open = OpenOnStage(chat, previous, reading);
        await open.OnLoop();
    }

    private static Task OpenOnStage(ChatInfoModel chat, ChatInfoModel? previous, int reading)
    {
        var parts = ReadingSession.Current;
        Call<IBackgroundStage>(parts, chat, previous, static (p, c, o) => p.OnOpenNode(c, o), "UIBackground.OnOpenNode");
        Call<IInputStage>(parts, chat, previous, static (p, c, o) => p.OnOpenNode(c, o), "InputManager.OnOpenNode");

        var move = NarrixManager.GetBgMoveTime(chat, previous);
        if (move > 0 && chat.actionType != ActionType.Announcement) return OpenAfterMove(chat, previous, move, reading);
        WaitOpenChatNode(chat, previous);
        return Task.CompletedTask;
    }

    private static async Task OpenAfterMove(ChatInfoModel chat, ChatInfoModel? previous, float move, int reading)
    {
        await Wait.Seconds(move);
        if (Ended(reading)) return;
        WaitOpenChatNode(chat, previous);
    }

    private static bool Ended(int reading) => reading != NarrixManager.ReadingGeneration;

    public static void WaitOpenChatNode(ChatInfoModel chat, ChatInfoModel? previous)
    {
        var clock = Host;
        var now = clock.Now();
        var duration = clock.OldOpenNodeTime != 0 ? Math.Max(0, now - clock.OldOpenNodeTime) : 0;
        clock.OldOpenNodeTime = now;

        var parts = ReadingSession.Current;
        Call<ICharacterStage>(parts, chat, previous, static (p, c, o) => p.OnOpenNode(c, o), "CharacterManager.OnOpenNode");
        Call<INodeLayerStage>(parts, chat, previous, static (p, c, o) => p.OnOpenNode(c, o), "UINodeManager.OnOpenNode");
        Orvo.Engine.Platform.StartTrace.MarkOnce("first node open");
        HistoryRecorder.Shown(chat, previous);

        var isSave = !(previous is not null && NarrixManager.IsSelectRoleDressUp(previous) && NarrixManager.IsSelectRoleDressUp(chat));
        var state = NarrixManager.Held;
        var board = state.StoryBoard;
        var next = board?.GetNextChat(chat.next_id);
        var optionId = LocalRecords.GetString(OptionKey(state)) ?? "";
        var optionContent = optionId.Length > 0 ? board?.GetNextChat(optionId)?.content ?? "" : "";

        try
        {
            NXAPIManager.OpenNode(state.BookId, state.BookName, state.ChapterId, state.ChapterName,
                chat.id, chat.content, state.NodeFinishCount,
                previous?.id ?? "", previous?.content ?? "",
                next?.id ?? "", next?.content ?? "",
                optionId, optionContent,
                chat.id == board?.StartChat, chat.end, isSave, duration,
                AutoReadSettings.IsAutoReading ? 1 : 2);
        }
        catch (Exception ex) { Log.Exception(ex, "NXAPIManager.OpenNode"); }
    }

    public static Task OnCloseChatNode(ChatInfoModel chat, ChatInfoModel? next)
    {
        try { NXAPIManager.CloseNode(NarrixManager.ChapterId, chat.id, chat.content); }
        catch (Exception ex) { Log.Exception(ex, "NXAPIManager.CloseNode"); }
        var reading = ReadingSession.Current;
        Call<IBackgroundStage>(reading, chat, next, static (p, c, o) => p.OnCloseNode(c, o), "UIBackground.OnCloseNode");
        Call<IAudioStage>(reading, chat, next, static (p, c, o) => p.OnCloseNode(c, o), "AudioManager.OnCloseNode");
        Call<IInputStage>(reading, chat, next, static (p, c, o) => p.OnCloseNode(c, o), "InputManager.OnCloseNode");
        Call<INodeLayerStage>(reading, chat, next, static (p, c, o) => p.OnCloseNode(c, o), "UINodeManager.OnCloseNode");
        Call<ICharacterStage>(reading, chat, next, static (p, c, o) => p.OnCloseNode(c, o), "CharacterManager.OnCloseNode");
        // Unused assets are released by the engine's caches on their own; there is nothing to wait for.
        return Task.CompletedTask;
    }

    // The node pair is handed through, not captured: a closure per part and per advance is garbage.
    private static void Call<T>(ChatInfoModel chat, ChatInfoModel? other, Action<T, ChatInfoModel, ChatInfoModel?> action, string what) where T : class =>
        Call(ReadingSession.Current, chat, other, action, what);

    // The reading looked up once for several parts in a row.
    private static void Call<T>(ReadingSession reading, ChatInfoModel chat, ChatInfoModel? other, Action<T, ChatInfoModel, ChatInfoModel?> action, string what) where T : class
    {
        var part = reading.Get<T>();
        if (part is null) return;
        try { action(part, chat, other); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    // The record of the option taken last, named once per chapter rather than at every node.
    private sealed class OptionKeyOf
    {
        public string? Book, Chapter, Key;
    }

    private static string OptionKey(NarrixManager.HostState state)
    {
        var held = ReadingSession.Current.State<OptionKeyOf>();
        var book = state.BookId;
        var chapter = state.ChapterId;
        if (held.Key is null || held.Book != book || held.Chapter != chapter)
            (held.Book, held.Chapter, held.Key) = (book, chapter, LocalRecords.Keys.PreviousOptionId(book, chapter));
        return held.Key;
    }

    private static Task CallAsync<T, TArg>(TArg arg, Func<T, TArg, Task> action, string what) where T : class
    {
        var part = Stage.Get<T>();
        return part is null ? Task.CompletedTask : CallPartAsync(part, arg, action, what);
    }

    private static async Task CallPartAsync<T, TArg>(T part, TArg arg, Func<T, TArg, Task> action, string what) where T : class
    {
        try
        {
            var task = action(part, arg);
            await task.OnLoop();
        }
        catch (Exception ex) { Log.Exception(ex, what); }
    }
}
