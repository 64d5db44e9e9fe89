/*
 * Checks when saving a part of the reading's state sends the whole state, and in what form the
 * host receives it. Most tests save on a new SnapShot and count the entries in the inherited Sent
 * list. The last one uses the real sender with a bridge adapter that records requests, so it has
 * to put the shared static settings back afterwards.
 */
using System.Text.Json;
using Orvo.Bridge;
using Orvo.Engine.Testing;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.State;

public class SnapShotSaveTests : ModelTest
{
    public SnapShotSaveTests() => NarrixManager.ChapterId = "c1";

    // Each case: the saves made, then how many times the state was sent.
    public static TheoryData<string, Action<SnapShot>, int> Saves => new()
    {
        { "same camera side twice", s => { s.SaveSceneBgPos("b1", PosType.Left); s.SaveSceneBgPos("b1", PosType.Left); }, 1 },
        { "camera side changed", s => { s.SaveSceneBgPos("b1", PosType.Left); s.SaveSceneBgPos("b1", PosType.Right); }, 2 },
        { "same option twice", s => { s.SaveOptionSelect("3", "choice_17"); s.SaveOptionSelect("3", "choice_17"); }, 2 },
        { "removing an option not chosen", s => { s.RemoveOptionSelect("3", "choice_17"); s.SaveOptionSelect("3", "a"); s.RemoveOptionSelect("3", "b"); }, 1 },
        { "same music twice", s => { s.SaveBgm("rain"); s.SaveBgm("rain"); }, 1 },
        { "no music then no music", s => { s.SaveBgm(""); s.SaveBgm(""); }, 2 },
        { "left role and change look", s => { s.SaveLeftRoleId("r1"); s.SaveChangeLook("r1", new RoleLook()); }, 2 },
        { "background without scene", s => s.SaveSceneBgRes("", null), 1 },
        { "a part the reader does not name", s => s.SaveUserCustomBook("r1", "tail", "x"), 1 },
        { "a dress-up choice that is no JSON", s => s.SaveDressUpSelect("1", "r1", "g1", "{id"), 0 },
        { "no role id", s => s.SaveUserCustomBook("", "skin", "x"), 0 },
    };

    /// <summary>
    /// The counts show that the parts follow different rules. Repeating a camera side or the music
    /// "rain" sends once, but repeating an option or empty music sends each time. In the removal
    /// case only the save of "a" sends, as neither removed option had been chosen. Rejected input,
    /// such as broken JSON or an empty role id, sends nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Saves))]
    public void Each_save_sends_the_state_by_its_rule(string name, Action<SnapShot> saves, int sends)
    {
        // The name only labels the case in the test results.
        _ = name;
        saves(new SnapShot());
        Assert.Equal(sends, Sent.Count);
    }

    [Fact]
    public void Choosing_an_option_twice_keeps_one_entry()
    {
        var s = new SnapShot();
        s.SaveOptionSelect("3", "choice_17");
        s.SaveOptionSelect("3", "choice_17");
        // The repeated save still sends, as the table of cases shows, but it must not add a second
        // entry.
        Assert.Equal(["choice_17"], s.snapShotOther.OptionSelects!["3"]);
    }

    [Fact]
    public void A_dress_up_confirm_that_replaces_an_item_sends_after_each_change()
    {
        var s = new SnapShot();
        s.SaveOptionSelect("2", "res_a");
        s.SaveDressUpSelect("2", "r1", "g1", """{"id":"a","type":"select_role_cloth","res":"coat"}""");
        // Clearing here leaves out the two setup saves, so the count of 3 covers the new dress-up,
        // the removed option and the added option.
        Sent.Clear();

        s.SaveDressUpSelect("2", "r1", "g1", """{"id":"b","type":"select_role_cloth","res":"dress"}""");
        s.RemoveOptionSelect("2", "res_a");
        s.SaveOptionSelect("2", "res_b");

        Assert.Equal(3, Sent.Count);
        Assert.Equal(["res_b"], s.snapShotOther.OptionSelects!["2"]);
        Assert.Equal(("b", "dress"), (s.snapShotOther.DressUpSelects!["2"]["r1"]["g1"].id, s.snapShotOther.DressUpSelects["2"]["r1"]["g1"].res));
    }

    private sealed class CaptureAdapter : BridgeAdapter
    {
        /// <summary>
        /// The engine creates the adapter through the factory, so the test holds no instance, and
        /// the static list is how it reads the requests. It must be cleared before use.
        /// </summary>
        public static readonly List<string> Requests = new();
        protected override void UnityCallNative(string request) => Requests.Add(request);
        protected override void PrintUnityLog(string log) { }
    }

    [Fact]
    public void The_host_gets_the_state_with_nx_set_role_look_and_debug_mode_logs_it()
    {
        _ = new HeadlessHost();
        var factory = APIManager.AdapterFactory;
        CaptureAdapter.Requests.Clear();
        APIManager.Reset();
        APIManager.AdapterFactory = e => e.AddComponent<CaptureAdapter>();
        var board = Board(NodeFile("\"n1\": { \"id\": \"n1\", \"type\": \"chat\" }"));
        board.SetSnapShotInfo("""{"snapshot_other":{}}""");
        try
        {
            SnapShot.Sender = SnapShot.SendToHost;
            NarrixManager.IsDebug = 1;
            board.SetLeftRoleId("r2");

            // The received text had no chapter id, yet the state holds c1, taken from the current
            // chapter.
            var expected = board.snapShot!.ToJson();
            Assert.Contains("\"ChapterId\":\"c1\",\"ChapterBgm\":\"\"", expected);
            Assert.True(Logged(LogType.Log, "SaveData=====" + expected));
            using var doc = JsonDocument.Parse(Assert.Single(CaptureAdapter.Requests));
            Assert.Equal("nx_set_role_look", doc.RootElement.GetProperty("API").GetString());
            // Data is a string containing the state's JSON, not a nested object, so it can be
            // compared with the text directly.
            Assert.Equal(expected, doc.RootElement.GetProperty("Data").GetString());
        }
        finally
        {
            // These settings are static and would reach later tests, so they are restored even
            // when an assertion fails.
            NarrixManager.IsDebug = 0;
            APIManager.Reset();
            APIManager.AdapterFactory = factory;
        }
    }
}
