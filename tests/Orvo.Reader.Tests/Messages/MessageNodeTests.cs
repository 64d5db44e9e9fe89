/*
 * Plays a phone conversation through the real message presenter and checks what the reader would
 * see, what the history stores and when the next tap is taken. StartConversation opens the story
 * at a node; the tests then tap, fire auto-read callbacks or jump with NextBoard, and step the
 * host in virtual time until the expected state is there. Waits are bounded, so a conversation
 * that gets stuck fails the test instead of hanging it. A second class covers the shake when a
 * conversation opens.
 */
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Messages;

public class MessageNodeTests : MessageStage
{
    [Fact]
    public void Resuming_at_the_third_message_shows_the_first_two_at_once_and_brings_in_the_third()
    {
        StartConversation("m3", storedHistory: """{"r2":["m1","m2"]}""");
        // Just two frames: the remembered messages must already be complete while the third is
        // still typing.
        Host.Step(2);

        Assert.Equal(["Still at the café?", "Closing up.", "Look at the moon."], Bubbles());
        Assert.Equal(["Still at the café?", "Closing up."], Bubbles(fully: true));
        Assert.True(Phone!.ShownBubbles.Last().IsTyping);
        Assert.True(Host.RunUntil(() => Bubbles(fully: true).Length == 3, 2));
        Assert.False(Phone.ShownBubbles.Last().IsTyping);
        Assert.Equal(["m1", "m2", "m3"], History);
    }

    [Fact]
    public void An_answer_becomes_the_reader_s_message_and_the_reply_waits_for_the_reveal()
    {
        StartConversation("m5", storedHistory: """{"r2":["m1","m2","m3","m4"]}""");
        Tap(Answer("a1"));
        Assert.True(ReachesNode("m6"));
        Host.RunFor(0.6);

        Assert.Equal("Come by for cocoa", Bubbles().Last());
        // The answer sits in leftMessageItems, which matches the "left" pos_id of its question m5.
        Assert.Contains(Phone!.leftMessageItems, b => b.Text == "Come by for cocoa" && b.Element.ActiveSelf);
        Assert.DoesNotContain("On my way.", Bubbles());
        // The story is already at m6, yet its text is held back. Until the reply is revealed, a
        // tap must not carry the story past it.
        Assert.True(Phone.CanReveal);
        Assert.False(Phone.CanTapOn);

        Tap(Phone.optionNextItemBtn!);
        Assert.True(Host.RunUntil(() => Bubbles(fully: true).LastOrDefault() == "On my way.", 2));
        Assert.True(Host.RunUntil(() => Phone.CanTapOn, 1));
        TapOnTo("m8");
    }

    [Fact]
    public void Auto_read_reveals_the_reply_after_the_answer_s_words_and_then_goes_on()
    {
        StartConversation("m5", storedHistory: """{"r2":["m1","m2","m3","m4"]}""");
        Tap(Answer("a1"));
        Assert.True(ReachesNode("m6"));
        Host.RunFor(0.6);

        // "Come by for cocoa" has four words, which picks out the answer's call. The last match is
        // taken because other lines of the story have four words too.
        var (words, reveal) = AutoReads.Last(a => a.Words == 4);
        Assert.Equal(4, words);
        reveal!();
        Assert.True(Host.RunUntil(() => Bubbles(fully: true).LastOrDefault() == "On my way.", 2));
        // Once the reply is shown, the newest call carries the callback that moves the story on.
        // Nothing fires it by itself here, as the test's auto-read just records calls.
        var (_, goOn) = AutoReads.Last();
        goOn!();
        Assert.True(ReachesNode("m8"));
    }

    [Theory]
    [InlineData("m5", false, "Pick your answer...")]
    [InlineData("m9", true, "Tap to continue...")]
    public void A_thought_choice_shows_its_answers_in_the_overlay_an_ordinary_one_in_the_input_bar(string node, bool overlay, string prompt)
    {
        StartConversation(node);
        var answers = Phone!.ShownItems.ToList();
        // The answers come in over several frames, so the list is fetched anew at each check and
        // kept for the assertions below.
        Assert.True(Host.RunUntil(() => (answers = Phone.ShownItems.ToList()).Count == 2 && answers.All(i => i.IsEntered), 10));

        var parent = overlay ? Phone.OptionBg : Phone.buttomInfoRt!.Element;
        Assert.All(answers, i => Assert.Same(parent, i.Element.Parent));
        Assert.Equal(overlay, Phone.OptionBg!.ActiveSelf);
        Assert.Equal(prompt, Phone.InputPrompt);
    }

    [Fact]
    public void An_answer_taken_again_after_a_loop_back_is_in_the_history_once()
    {
        StartConversation("m5");
        for (var round = 0; round < 2; round++)
        {
            Tap(Answer("a1"));
            Assert.True(ReachesNode("m6"));
            Assert.True(Host.RunUntil(() => Phone!.CanReveal, 2));
            Tap(Phone!.optionNextItemBtn!);
            // Lets the revealed reply appear before the story jumps back.
            Host.RunFor(0.8);
            // The story's own way back to the question (a script's GoToNode does the same).
            NarrixManager.NextBoard("m5");
            Assert.True(ReachesNode("m5"));
        }
        // The second round shows the same three ids again, and none of them is added or moved.
        Assert.Equal(["m5", "a1", "m6"], History);
    }

    [Fact]
    public void The_title_bar_and_the_input_bar_change_only_when_the_conversation_ends()
    {
        StartConversation("m1");
        TapOnTo("m2");
        TapOnTo("m3");
        Host.RunFor(1);
        Assert.DoesNotContain(1, TitleStatuses);
        Assert.True(Phone!.buttomInfoRt!.Element.ActiveSelf);

        // n1 has neither the message scene nor a with_id, so going there ends the conversation.
        // The 1.5 seconds below leave time for the phone to close.
        NarrixManager.NextBoard("n1");
        Assert.True(ReachesNode("n1"));
        Host.RunFor(1.5);
        Assert.Equal(1, TitleStatuses.Last());
        Assert.False(Phone.Element.ActiveSelf);
    }

    [Fact]
    public void The_keys_that_tap_the_stage_tap_the_phone_during_a_conversation()
    {
        var stage = new Element("Stage");
        // The target is set before the conversation opens, because the phone takes its place and
        // has to put this same element back at the end.
        Orvo.Engine.Input.EventSystem.Of(Host.Loop).StageTapTarget = stage;
        StartConversation("m1");
        Assert.Same(Phone!.Element, Orvo.Engine.Input.EventSystem.Of(Host.Loop).StageTapTarget);
        Assert.True(Host.RunUntil(() => Phone.CanTapOn, 2));
        Host.Key(Orvo.Engine.Input.Key.Space);
        Assert.True(ReachesNode("m2"));

        NarrixManager.NextBoard("n1");
        Assert.True(ReachesNode("n1"));
        Host.RunFor(1.5);
        Assert.Same(stage, Orvo.Engine.Input.EventSystem.Of(Host.Loop).StageTapTarget);
    }

    [Fact]
    public void Only_a_choice_asks_the_host_for_the_balance()
    {
        StartConversation("m3", storedHistory: """{"r2":["m1","m2"]}""");
        TapOnTo("m4");
        TapOnTo("m5");
        Assert.True(Host.RunUntil(() => Data("nx_get_diamond_number").Any(), 2));
        // The story passed m3 and m4 on its way to m5. A request from either would make a second
        // entry here.
        Assert.Single(Data("nx_get_diamond_number"));
    }

    [Fact]
    public void A_damaged_history_or_a_lost_node_is_logged_and_the_conversation_goes_on()
    {
        // The text lacks its closing brace, so nothing in it can be used and the history begins
        // again with m2.
        StartConversation("m2", storedHistory: """{"r2":["gone","m1"]""");
        Assert.True(LoggedPart("MessageHistory b1_c1MessageHistory cannot be read"));
        Assert.Equal(["m2"], History);

        // The stored text is replaced while the conversation is open. Moving on to m3 reads it
        // again: "gone" names no node and is logged, while m1 and m2 are still shown.
        LocalRecords.SetString("b1_c1MessageHistory", """{"r2":["gone","m1","m2"]}""");
        TapOnTo("m3");
        Assert.True(LoggedPart("remembers node gone"));
        Assert.Equal(["Still at the café?", "Closing up.", "Look at the moon."], Bubbles());
    }

    /// <summary>
    /// The reader's own lines have pos_id "left" and appear in the element named rightChat.
    /// "center" is treated like "right", as somebody else's thought.
    /// </summary>
    [Theory]
    [InlineData("left", "rightChat")]
    [InlineData("right", "leftChat")]
    [InlineData("center", "leftChat")]
    public void A_thought_goes_to_the_reader_s_side_only_when_it_is_the_reader_s(string pos, string element)
    {
        // The text begins with a comma because it is appended directly after n1, the story's last
        // node.
        var thought = $$""", "t1": { "id": "t1", "type": "chat", "role_id": "r9", "pos_id": "{{pos}}", "mind": true, "content": "Hmm.", {{M}}, "next_id": "n1" }""";
        StartConversation("t1", more: thought);

        // Single also demands that no second kind of bubble is active at the same time.
        var shown = Phone!.nodeTypeList.Single(o => o.Element.ActiveSelf);
        Assert.Equal(element, shown.Element.Name);
        Assert.Same(Phone.OptionBg, shown.Element.Parent);
        Assert.False(Phone.buttomInfoRt!.Element.ActiveSelf);
    }
}

/// <summary>
/// Watches the phone's background position frame by frame to see whether opening a conversation
/// shakes it, with the sound setting on and off.
/// </summary>
public class MessageVibrationTests : MessageStage
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_new_conversation_with_a_right_hand_speaker_shakes_the_phone_unless_sounds_are_off(bool sounds, bool shakes)
    {
        var audio = new Orvo.Engine.Element("Audio").AddComponent<Orvo.Narrix.Audio.AudioManager>();
        // The setting must be in place before the conversation opens, since the shake comes at its
        // very start.
        audio.OnSetting(sounds ? """{"music":true,"sound":true}""" : """{"music":true,"sound":false}""");
        StartConversation("m1");
        var frame = Phone!.background!.Transform;
        Assert.Equal(shakes, Ever(() => frame.AnchoredPosition.X != 0, 0.4));
        // The shake has to bring the frame back to its resting place within the 0.4 seconds just
        // watched.
        Assert.Equal(0, frame.AnchoredPosition.X, 3);

        // The next message of the same conversation does not vibrate again.
        TapOnTo("m2");
        TapOnTo("m3");
        Assert.False(Ever(() => frame.AnchoredPosition.X != 0, 0.4));
    }

    /// <summary>Whether the condition held at any frame within the next virtual seconds.</summary>
    private bool Ever(Func<bool> condition, double seconds)
    {
        var end = Host.Now + seconds;
        var held = false;
        while (Host.Now < end)
        {
            Host.Step();
            // The loop runs its full span even after the condition has held, so callers can rely
            // on that much virtual time having passed, as the check for the resting position does.
            held |= condition();
        }
        return held;
    }
}
