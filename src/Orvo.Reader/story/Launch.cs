using Orvo.Core.Session;
using System.Text.Json;
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Narrix.Modules;
using Orvo.Narrix.Util;

namespace Orvo.Narrix;

/// <summary>
/// The launch of one chapter: it tells the host the reader is up, asks for the chapter, switches to the
/// reading stage, takes over the description, opens the package, reads the chapter and opens the first
/// node. Every further chapter and every restart creates it anew.
/// </summary>
public sealed partial class Launch : Component
{
    /// <summary>The host's answer to "nx_get_chapter", kept across the scene switch.</summary>
    public static string? getChapterResult { get => Host.ChapterResult; set => Host.ChapterResult = value; }

    /// <summary>Why the last launch could not start; none when it started.</summary>
    public static string? FailureReason { get => Host.FailureReason; private set => Host.FailureReason = value; }

    /// <summary>Raised on the loop thread when a launch of this host cannot start, with the reason.</summary>
    public static event Action<string>? Failed
    {
        add => Host.Failed += value;
        remove => Host.Failed -= value;
    }

    // What the launches of one host keep.
    private sealed class HostLaunch
    {
        public string? ChapterResult;
        public string? FailureReason;
        public Action<string>? Failed;
    }

    private static HostLaunch Host => ReadingSession.Current.Setup.Get<HostLaunch>();

    private int reading;

    /// <summary>Forgets the last launch's answer and failure (a new host in the same process).</summary>
    public static void ResetForNewProcess()
    {
        getChapterResult = null;
        FailureReason = null;
    }

    protected override void Awake()
    {
        Log.Info("Launch Awake");
        Orvo.Engine.Platform.StartTrace.Mark("launch awake");
        FileUtil.UseCache = true;
        Loop.Tweens.KillAll();
        Loop.Time.TimeScale = 1f;
        FailureReason = null;
        reading = NarrixManager.BeginReading();
        StoryModules.Catalogue();
        DiscoverTool.Discover();
        APIManager.S.ClearAllRequest();
        NXAPIManager.OnUnityLoad((_, result) => Log.Info("nx_unity_loaded: " + result));
        NXAPIManager.GetChapter((state, result) => _ = OnGetChapter(state, result));
        Loop.TargetFrameRate = 90;
    }

    private bool Ended => reading != NarrixManager.ReadingGeneration;

    public async Task OnGetChapter(object? state, string result)
    {
        if (Ended) return;
        getChapterResult = result;
        JsonDocument? doc = null;
        var notJson = "";
        try { doc = JsonDocument.Parse(result ?? ""); }
        catch (JsonException ex) { notJson = ex.Message; }
        using (doc)
        {
            // An encrypted package is read on a worker while the stage is built.
            FileUtil.DecryptAhead(doc?.RootElement ?? default);
            Orvo.Engine.Platform.StartTrace.Mark("chapter answer");
            var load = SceneLoader.LoadStoryBoard();
            await load.OnLoop();
            if (Ended) return;
            Orvo.Engine.Platform.StartTrace.Mark("stage loaded");
            if (doc is null)
            {
                Fail("The chapter description is not JSON: " + notJson);
                return;
            }
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("book_progress", out var progress)
                || progress.ValueKind != JsonValueKind.Object)
            {
                Fail("The host sent no chapter description (\"book_progress\").");
                return;
            }
            bool ready;
            try
            {
                var init = Initialize(progress);
                ready = await init.OnLoop();
            }
            catch (ChapterDescriptionException ex)
            {
                Fail("The chapter cannot start: " + ex.Message + ".");
                return;
            }
            if (Ended) return;
            if (!ready)
            {
                Fail("The chapter \"" + NarrixManager.ChapterName + "\" cannot be read: its story file is missing or broken.");
                return;
            }
            if (progress.TryGetProperty("roles_data", out var roles) && roles.ValueKind != JsonValueKind.Null) UpdateRole(roles);
            if (root.TryGetProperty("operations", out var operations)) NarrixManager.SetOperationPayState(operations);
        }
        Orvo.Engine.Platform.StartTrace.Mark("chapter read");
        NarrixManager.StartBoard();
    }

    /// <summary>Restores the book's saved reading state from "roles_data": an object, or a string holding one.</summary>
    public static void UpdateRole(JsonElement rolesData)
    {
        if (NarrixManager.IsDebug == 1) Log.Info("rolesData==" + rolesData.GetRawText());
        string json;
        if (rolesData.ValueKind == JsonValueKind.String)
        {
            var text = rolesData.GetString() ?? "";
            if (text.Length == 0) return;
            try
            {
                using var inner = JsonDocument.Parse(text);
                if (inner.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Log.Error("roles_data does not hold a JSON object; the saved state starts empty.");
                    return;
                }
                json = inner.RootElement.GetRawText();
            }
            catch (JsonException ex)
            {
                Log.Error("roles_data is not JSON (" + ex.Message + "); the saved state starts empty.");
                return;
            }
        }
        else if (rolesData.ValueKind == JsonValueKind.Object) json = rolesData.GetRawText();
        else
        {
            Log.Error("roles_data should be an object, found " + rolesData.ValueKind + "; the saved state starts empty.");
            return;
        }
        NarrixManager.StoryBoard?.SetSnapShotInfo(json);
    }

    private void Fail(string reason)
    {
        Log.Error("Launch: " + reason);
        FailureReason = reason;
        StageScene.ShowLaunchFailure(reason);
        try { Host.Failed?.Invoke(reason); }
        catch (Exception ex) { Log.Exception(ex, "Launch.Failed"); }
    }
}
