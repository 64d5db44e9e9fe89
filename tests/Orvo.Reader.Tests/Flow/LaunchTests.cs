/*
 * Checks the way from the launch scene to an opened chapter, or to a failure panel when the
 * description is unusable. Some tests go through the whole exchange: the scene loads, asks the
 * native side for a chapter and receives an answer. Others hand a description straight to the
 * initialiser and look at the static reading values it leaves behind. Both need the chapter file
 * in memory first.
 */
using System.Globalization;
using System.Text.Json;
using Orvo.Engine;
using Orvo.Narrix;

namespace Orvo.Reader.Tests.Flow;

public class LaunchTests : FlowTest
{
    private const string Nodes = """ "n1": { "id": "n1", "type": "chat", "next_id": "n2" }, "n2": { "id": "n2", "type": "chat" } """;

    /// <summary>
    /// The extra text is inserted just before the closing brace, so it must start with a comma, as
    /// in ,"shakeFlag":1.
    /// </summary>
    private string Description(string extra = "", string path = "/books/b1/c1.orvo") =>
        $$"""{"book_id":"b1","book_name":"Book","chapter_id":"c1","chapter_name":"Chapter","chapter_resource_path":"{{path}}","unzip_password":"secret-password-16"{{extra}}}""";

    /// <summary>
    /// The request has to be out before it can be answered, hence the first wait. The second wait
    /// ends on either outcome, an open node or a failure reason, and leaves it to the test to
    /// assert which one came.
    /// </summary>
    private void Launch(string answer)
    {
        Files.With("chat_2.json", NodeFile(Nodes));
        SceneLoader.RegisterScenes(Host.Loop.Scenes);
        SceneLoader.LoadLaunch();
        Assert.True(Host.RunUntil(() => Bridge.Apis.Contains("nx_get_chapter"), 2));
        Bridge.Answer("nx_get_chapter", answer);
        Host.RunUntil(() => NarrixManager.Current is not null || Orvo.Narrix.Launch.FailureReason is not null, 5);
    }

    [Fact]
    public void The_launch_greets_the_host_asks_for_the_chapter_and_opens_its_first_node()
    {
        // Starts from a slowed clock, so the later check for 1 proves that the launch resets the
        // time scale.
        Host.Loop.Time.TimeScale = 0.5f;
        // The roles_data value is a string holding broken JSON. It is logged but does not stop the
        // launch, and the first node still opens.
        Launch($$"""{"book_progress":{{Description(",\"roles_data\":\"{not json\"")}},"operations":["x"]}""");
        Assert.Equal(["nx_unity_loaded", "nx_get_chapter"], Bridge.Apis.Take(2));
        Assert.Equal("n1", NarrixManager.Current?.id);
        Assert.Equal("report:openNode:n1", Bridge.Apis.ElementAt(2));
        Assert.Equal(1f, Host.Loop.Time.TimeScale);
        Assert.True(Logged("roles_data is not JSON"));
        // The unzip password from the description must not show up in the log.
        Assert.False(Logged("secret-password-16"));
    }

    /// <summary>
    /// The cases are, in order, no description, a missing required field, an index given as a
    /// string instead of an integer, and a chapter folder with no files. The same reason must reach
    /// the static field, the panel and the log.
    /// </summary>
    [Theory]
    [InlineData("{}", "no chapter description")]
    [InlineData("""{"book_progress":{"book_id":"b1","chapter_resource_path":"/books/b1/c1"}}""", "no \"chapter_id\"")]
    [InlineData("""{"book_progress":{"book_id":"b1","chapter_id":"c1","chapter_index":"1","chapter_resource_path":"/books/b1/c1"}}""", "\"chapter_index\" should be an integer")]
    [InlineData("""{"book_progress":{"book_id":"b1","chapter_id":"c1","chapter_resource_path":"/books/b1/none.zip"}}""", "cannot be read")]
    public void A_launch_that_cannot_start_shows_why_and_leads_back_to_the_library(string answer, string reason)
    {
        Launch(answer);
        Assert.Contains(reason, Orvo.Narrix.Launch.FailureReason);
        Assert.Null(NarrixManager.Current);
        var panel = StageScene.Root!.Find(LaunchFailurePanel.ElementName)!.GetComponent<LaunchFailurePanel>()!;
        Assert.Contains(reason, panel.Reason);
        Assert.True(Logged(reason));

        // The exit request goes out during the click itself, while the change to the empty scene
        // needs loop steps.
        panel.BackButton.OnClick.Invoke();
        Assert.Equal("nx_exit_reader", Bridge.Apis.Last());
        Host.Step(2);
        Assert.Equal(SceneLoader.NullScene, Host.Loop.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Rows with empty extra text pin the defaults: discount 1, word time 0.5 and status -1. A
    /// discount of 80 becomes 0.8, the word time is accepted as a string or a number, and a
    /// shakeFlag of 3 gives 0 where 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData("", "discount", "1")]
    [InlineData(",\"member_discount\":80", "discount", "0.8")]
    [InlineData(",\"member_status\":1,\"discountType\":2,\"vipPropFree\":0", "interest", "1")]
    [InlineData(",\"member_status\":0,\"discountType\":2,\"vipPropFree\":0", "interest", "2")]
    [InlineData(",\"singleWordTime\":\"0.3\"", "word", "0.3")]
    [InlineData(",\"singleWordTime\":0.3", "word", "0.3")]
    [InlineData("", "word", "0.5")]
    [InlineData(",\"shakeFlag\":1", "round", "1")]
    [InlineData(",\"shakeFlag\":3", "round", "0")]
    [InlineData("", "status", "-1")]
    public void The_description_sets_the_reading_values(string extra, string what, string expected)
    {
        Files.With("chat_2.json", NodeFile(Nodes));
        // The document has to stay undisposed until the task has finished, because its elements
        // are read from it; the using declaration keeps it alive to the end of the method.
        using var doc = JsonDocument.Parse(Description(extra));
        var task = Orvo.Narrix.Launch.Initialize(doc.RootElement);
        Assert.True(Host.RunUntil(() => task.IsCompleted, 5));
        Assert.True(task.Result);
        // Formatted with the invariant culture so that 0.8 does not turn into "0,8" on some
        // machines.
        var actual = what switch
        {
            "discount" => NarrixManager.MemberDiscount.ToString(CultureInfo.InvariantCulture),
            "interest" => NarrixManager.MembeInteres.ToString(CultureInfo.InvariantCulture),
            "word" => AutoReadSettings.SingleWordTime.ToString(CultureInfo.InvariantCulture),
            "round" => NarrixManager.IsSmallRound.ToString(CultureInfo.InvariantCulture),
            _ => NarrixManager.MemberStatus.ToString(CultureInfo.InvariantCulture),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The .orvo and .zip endings are removed, and a path without an extension stays as it is, so
    /// all three lead to the same folder and its res subfolder.
    /// </summary>
    [Theory]
    [InlineData("/books/b1/c1.orvo")]
    [InlineData("/books/b1/c1.zip")]
    [InlineData("/books/b1/c1")]
    public void The_package_extension_is_cut_to_give_the_chapter_folder(string path)
    {
        Files.With("chat_2.json", NodeFile(Nodes));
        using var doc = JsonDocument.Parse(Description("", path));
        var task = Orvo.Narrix.Launch.Initialize(doc.RootElement);
        Assert.True(Host.RunUntil(() => task.IsCompleted, 5));
        Assert.Equal("/books/b1/c1", NarrixManager.ChapterRoot);
        Assert.Equal("/books/b1/c1/res", NarrixManager.ChapterRes);
    }
}
