/*
 * Tests the node that shows an item's picture. The node's SpriteLoader is replaced by one that
 * records each request and leaves it open, so a test decides through Deliver when a picture
 * arrives and whether it is null. That makes the awkward orders repeatable: a picture that comes
 * after the next item was opened or the node was closed. A recording auto-read notes the word
 * count the node asks for. ChapterRoot is static, so the constructor sets it and Dispose empties
 * it.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;
using Orvo.Reader.Tests.TextNodes;

namespace Orvo.Reader.Tests.NameItems;

public class ItemNodeTests : StageTest
{
    // Each picture asked for, completed when the test says.
    private readonly Dictionary<string, TaskCompletionSource<Sprite?>> pending = new();
    /// <summary>
    /// Requests are kept as "folder|name"; an empty list proves that a name was refused before the
    /// loader was called.
    /// </summary>
    private readonly List<string> asked = new();
    private readonly List<int> words = new();

    public ItemNodeTests()
    {
        NarrixManager.ChapterRoot = "/books/b1/c1";
        Orvo.Core.IOC.IOC.Register(typeof(CountingAutoRead), new CountingAutoRead(words));
    }

    public override void Dispose()
    {
        NarrixManager.ChapterRoot = "";
        base.Dispose();
    }

    /// <summary>An auto-read that is on and records the word count each shown text asks for.</summary>
    private sealed class CountingAutoRead(List<int> words) : Orvo.Narrix.Contracts.IAutoRead
    {
        public bool AutoReadSwitch => true;
        public bool IsOpen => false;
        public void AutoReadAction(int singleWordCount, Action? callback) => words.Add(singleWordCount);
        public void AutoReadOnOpenNode() { }
        public void StopAutoReadActionAndAddClickCount() { }
        public void ShowAutoReadUI() { }
    }

    private ItemNode Item()
    {
        var node = Presenter<ItemNode>();
        // The returned task stays open until Deliver completes it. Asking for the same name again
        // replaces the earlier entry, which could then no longer be completed.
        node.SpriteLoader = (dir, name) =>
        {
            asked.Add(dir + "|" + name);
            return (pending[name] = new TaskCompletionSource<Sprite?>()).Task;
        };
        return node;
    }

    private static ChatInfoModel ItemChat(string res, string id = "i1") => new() { id = id, type = "item", item_res = res };

    /// <summary>
    /// Four bytes per pixel: a 300 by 200 picture takes 240,000 bytes, all zero, since only the
    /// size matters here.
    /// </summary>
    private static Sprite Picture(int w, int h) => new(new Texture2D(w, h, new byte[w * h * 4], "pic"), name: "pic" + w);

    /// <summary>
    /// The name must have been asked for, or the dictionary throws. The steps afterwards let the
    /// node's waiting code run on the loop before anything is checked.
    /// </summary>
    private void Deliver(string name, Sprite? sprite)
    {
        pending[name].SetResult(sprite);
        Host.Step(2);
    }

    [Fact]
    public void The_picture_is_shown_at_its_natural_size_from_the_chapter_s_item_folder_and_counts_as_one_word()
    {
        var node = Item();
        node.OnOpen(ItemChat("locket"));
        Deliver("locket", Picture(300, 200));
        Assert.Equal(["/books/b1/c1/res/item|locket"], asked);
        Assert.Equal(new Vector2(300, 200), node.ItemImage!.Transform.Size);
        Assert.True(node.ItemImage.Enabled);
        Assert.Equal([1], words);
    }

    [Theory]
    [InlineData("next item opened")]
    [InlineData("node closed")]
    public void A_picture_that_arrives_after_its_node_is_dropped(string then)
    {
        var node = Item();
        node.OnOpen(ItemChat("first"));
        if (then == "node closed") node.OnClose();
        else node.OnOpen(ItemChat("second", "i2"));
        // The newer picture is delivered first, so the older one arrives last and would overwrite
        // it if the node did not check which item it belongs to.
        if (then == "next item opened") Deliver("second", Picture(100, 100));
        Deliver("first", Picture(300, 200));
        Assert.NotEqual(new Vector2(300, 200), node.ItemImage!.Transform.Size);
        Assert.Equal(then == "next item opened", node.ItemImage.Sprite is not null);
    }

    /// <summary>
    /// The names climb out of the folder, start at the root or name a drive. "sub/../../x" looks
    /// harmless at its start, but goes down one level and up two.
    /// </summary>
    [Theory]
    [InlineData("../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/../../x")]
    [InlineData("C:evil")]
    public void A_picture_name_that_leaves_the_item_folder_is_not_read(string res)
    {
        var node = Item();
        node.OnOpen(ItemChat(res));
        Host.Step(2);
        Assert.Empty(asked);
        Assert.False(node.ItemImage!.Enabled);
        Assert.Contains(Messages(Orvo.Engine.LogType.Warning), m => m.Contains(res));
    }

    [Fact]
    public void A_missing_picture_leaves_the_image_empty_rather_than_a_blank_box()
    {
        // The node first shows a real picture and is then reused, so a missing one must also
        // remove what the earlier item left behind, frame included.
        var node = Item();
        node.OnOpen(ItemChat("locket"));
        Deliver("locket", Picture(300, 200));
        node.OnClose();
        node.OnOpen(ItemChat("gone", "i2"));
        Deliver("gone", null);
        Assert.False(node.ItemImage!.Enabled);
        Assert.False(node.Element.Find("Frame")!.ActiveSelf);
    }
}
