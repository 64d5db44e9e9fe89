/*
 * Checks that a node whose moving background is still being fetched waits behind the loading
 * popup, and that the story goes on whether the download succeeds or fails. The server's Gate
 * holds the answer back, so the waiting state can be examined before the gate is opened. The
 * download is started through DownLoadManager first; ChangeBackground then meets it under way and
 * completes only once it has ended.
 */
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;
using Orvo.Narrix.Util;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.Downloads;

// A moving background named by an address, fetched from a loopback server while the node waits for it.
[Collection(RunsAlone.Name)]
public class DownloadedSceneTests
{
    /// <summary>
    /// Records only the loading popup's calls, in order. Nothing hands it to the background stage
    /// by hand; it only has to be on an element.
    /// </summary>
    private sealed class RecordingPopups : AutoRegisterComponent, IPopupStage
    {
        public readonly List<string> Calls = new();
        public void ShowTransitionPopup(int type) { }
        public void ShowLoadingPopup() => Calls.Add("show");
        public void HideLoadingPopup() => Calls.Add("hide");
        public void ShowChapterEndReward() { }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(404, false)]
    public void A_scene_still_downloading_holds_the_node_behind_the_curtain_and_the_story_goes_on_either_way(int status, bool shown)
    {
        using var s = new DownloadScratch();
        UIBindings.Install();
        s.Host.Loop.Screen.SetSize(1242, 2688);
        // The scratch folder is itself named SceneBgAB, so with its parent as the data path the
        // download lands in SceneBgAB below it.
        FileUtil.PersistentDataPath = Path.GetDirectoryName(s.Folder)!;
        var bundle = new BundleBuilder("rain").AddTemplate("rain", """{ "version": "1.0", "name": "rain", "children": [ { "name": "drop" } ] }""").Build();
        var name = DownloadScratch.Md5(bundle) + ".ab";
        s.Server.Files[name] = bundle;
        s.Server.Status = status;
        // With asynchronous continuations, SetResult does not run the server's waiting code on the
        // test's own thread.
        s.Server.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            ModelTest.Board(ModelTest.NodeFile(""" "n1": { "id": "n1", "type": "action" } """));
            s.Pump(() => NarrixManager.StoryBoard!.ReadTask.IsCompleted);
            var canvas = new Element("Canvas");
            canvas.AddComponent<Canvas>();
            var bg = BackgroundStage.Build(canvas);
            var popups = new Element("popups").AddComponent<RecordingPopups>();
            s.Host.Step();
            var scene = new SpecialSceneInfo { type = "sc", res = "rain", url = s.Server.Url(name), fileName = name };
            var node = new ChatInfoModel { id = "n1", type = "action", specialSceneInfos = [scene] };

            var manager = DownLoadManager.GetInstance();
            // Ten seconds instead of 300 ms, so the time-out does not strike while the gate is
            // closed.
            manager.Options = DownloadScratch.Options(10000);
            manager.StartUpdate([new BundleInfo(s.Folder, scene.url, name)], null);
            var change = bg.ChangeBackground(node);
            s.Host.Step(3);
            Assert.False(change.IsCompleted);
            Assert.Equal(["show"], popups.Calls);

            s.Server.Gate.SetResult();
            s.Pump(() => change.IsCompleted);

            Assert.Equal(["show", "hide"], popups.Calls);
            // The pattern is also false when scGO is null, which covers the failed download.
            Assert.Equal(shown, bg.scGO is { ActiveSelf: true, Name: "rain" });
            Assert.Equal(shown, File.Exists(Path.Combine(s.Folder, name)));
            Assert.Equal(!shown, s.Logged(LogType.Warning, "special scene \"rain\" was not downloaded"));
        }
        finally
        {
            // If an assertion failed before the gate was opened, the server would still be holding
            // the request. The Try form does not throw when the result is already set.
            s.Server.Gate.TrySetResult();
            NarrixManager.StoryBoard = null;
        }
    }
}
