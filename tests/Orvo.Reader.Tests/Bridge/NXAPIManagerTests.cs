/*
 * Checks the exact payload text that NXAPIManager's calls send to the host, including key order
 * and how null and boolean values are written. The constructor installs a capturing adapter for
 * the reading opened by the field initializer; the tests call the static API and read back the
 * newest message with Last. Disposing the reading ends the test's session.
 */
using System.Text.Json;
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Testing;

namespace Orvo.Reader.Tests.Bridge;

public class NXAPIManagerTests : IDisposable
{
    private sealed class Capture : BridgeAdapter
    {
        public readonly List<string> Requests = new();

        /// <summary>What this test's reading sent to the host.</summary>
        public static List<string> Sent => ((Capture)APIManager.S.Adapter).Requests;
        protected override void UnityCallNative(string request) => Requests.Add(request);
        protected override void PrintUnityLog(string log) { }
    }

    private readonly Orvo.Core.Session.ReadingSession reading = TestSetup.OpenReading();

    public NXAPIManagerTests()
    {
        _ = new HeadlessHost();
        // Must be set before the tests use APIManager, since Sent casts the current adapter to
        // Capture.
        APIManager.AdapterFactory = e => e.AddComponent<Capture>();
    }

    public void Dispose()
    {
        reading.Dispose();
    }

    /// <summary>
    /// Counts back from the newest message, which is 1. Data is JSON text inside a JSON string, so
    /// it is returned as text and compared exactly.
    /// </summary>
    private static (string Api, string Data) Last(int back = 1)
    {
        using var doc = JsonDocument.Parse(Capture.Sent[^back]);
        return (doc.RootElement.GetProperty("API").GetString()!, doc.RootElement.GetProperty("Data").GetString()!);
    }

    /// <summary>
    /// Settings travel as the strings True and False, but doubleMark as the number 1. A null last
    /// argument to EndDiamondGiftCollect adds no key, whereas a null node id in CloseNode is
    /// written as null.
    /// </summary>
    [Fact]
    public void Payloads_carry_their_keys_in_order()
    {
        NXAPIManager.SetSetting(true, false);
        Assert.Equal(("nx_set_setting", "{\"music\":\"True\",\"sound\":\"False\"}"), Last());

        NXAPIManager.EndDiamondGiftCollect("b", "c", "d1", true, null);
        Assert.Equal("{\"book_id\":\"b\",\"chapter_id\":\"c\",\"diamond_id\":\"d1\",\"doubleMark\":1}", Last().Data);

        NXAPIManager.CloseNode("c", null, "caf\u00e9");
        Assert.Equal("{\"chapter_id\":\"c\",\"node_id\":null,\"content\":\"caf\\u00e9\"}", Last().Data);

        NXAPIManager.GetSetting(null);
        Assert.Equal(("nx_get_setting", "{}"), Last());
    }

    /// <summary>
    /// With the start and end flags both set, node_pos is start. The second call turns saving on
    /// and sends two messages, the report and then the save, which makes three in all. The save
    /// carries the finish count but no duration or play state.
    /// </summary>
    [Fact]
    public void OpenNode_reports_always_and_saves_only_when_asked()
    {
        NXAPIManager.OpenNode("b", "Book", "c", "Ch", "n1", "hi", 3, "n0", "p", "n2", "x", "o", "oc", true, true, false, "1.5", 0);
        Assert.Single(Capture.Sent);
        var (api, data) = Last();
        Assert.Equal("nx_unity_report", api);
        Assert.Equal("{\"action\":\"openNode\",\"item_id\":\"b\",\"item_name\":\"Book\",\"chapter_id\":\"c\",\"chapter_name\":\"Ch\",\"node_id\":\"n1\"," +
                     "\"node_content\":\"hi\",\"prev_node_id\":\"n0\",\"prev_node_content\":\"p\",\"next_node_id\":\"n2\",\"next_node_content\":\"x\"," +
                     "\"prev_option_id\":\"o\",\"prev_option_content\":\"oc\",\"node_pos\":\"start\",\"prev_node_duartion\":\"1.5\",\"play_state\":0}", data);

        NXAPIManager.OpenNode("b", "Book", "c", "Ch", null, "hi", 3, "n0", "p", "n2", "x", "o", "oc", false, true, true, "0", 1);
        Assert.Equal(3, Capture.Sent.Count);
        var save = Last();
        Assert.Equal("nx_open_node", save.Api);
        Assert.Equal("{\"chapter_id\":\"c\",\"node_id\":null,\"content\":\"hi\",\"node_finishCount\":3,\"prev_node_id\":\"n0\",\"prev_node_content\":\"p\"," +
                     "\"next_node_id\":\"n2\",\"next_node_content\":\"x\",\"prev_option_id\":\"o\",\"prev_option_content\":\"oc\",\"node_pos\":\"end\"}", save.Data);
    }
}
