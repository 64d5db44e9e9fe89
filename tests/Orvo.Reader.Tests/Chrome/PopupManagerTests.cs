/*
 * Covers the life of a popup in the manager: open, hide, close and pre-load, and the settings
 * popup's talk with story and host. Hiding keeps the instance for the next open, while closing
 * destroys it and the next open makes a new one. Pre-loads run as tasks, so those tests drive the
 * host's frames until the tasks complete. The last test checks that stage taps stay blocked
 * beneath an open popup.
 */
using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Modules;
using Orvo.Narrix.UI.Popup;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.Chrome;

public class PopupManagerTests : ChromeTest
{
    /// <summary>
    /// Has no Popup attribute, so the manager has no template path to load from.
    /// </summary>
    private sealed class NoAttributePopup : Component, IPopup
    {
        public void OnCreate() { }
        public void OnShow() { }
        public void OnHide() { }
        public void OnClose() { }
    }

    /// <summary>
    /// Names a template that cannot be loaded, so the failure comes at load time and not at the
    /// attribute lookup.
    /// </summary>
    [Popup("Prefabs/UI/NoSuchPopup")]
    private sealed class MissingTemplatePopup : Component, IPopup
    {
        public void OnCreate() { }
        public void OnShow() { }
        public void OnHide() { }
        public void OnClose() { }
    }

    private Element PopupLayer => Root.Find("Chrome/Popups")!;

    /// <summary>
    /// Counts direct children of the popup layer and skips destroyed ones, so a duplicate shows up
    /// even if the manager no longer knows of it.
    /// </summary>
    private int Instances<T>() where T : class => PopupLayer.Children.Count(c => c.GetComponent<T>() is not null && !c.IsDestroyed);

    [Fact]
    public void Settings_open_twice_is_one_popup_and_its_close_button_only_hides_it()
    {
        var first = Popups.OpenPopup<SettingPopup>()!;
        Tap(first.Element.Find("Background/Close")!);
        Assert.False(first.Element.ActiveSelf);
        Host.Step();
        var second = Popups.OpenPopup<SettingPopup>()!;
        Assert.Same(first, second);
        Assert.True(second.Element.ActiveSelf);
        // Two opens, one request: a popup that was only hidden does not ask the host for its
        // settings again.
        Assert.Single(Bridge.Requests, r => r.Api == "nx_get_setting");

        Popups.ClosePopup<SettingPopup>();
        // Lets a frame pass so that the close has taken effect before IsDestroyed is read.
        Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, Popups.OpenPopup<SettingPopup>());
    }

    [Fact]
    public void A_pre_load_that_finishes_after_an_open_keeps_the_opened_popup()
    {
        var preload = Popups.PreLoadPopup<SettingPopup>();
        // Opens while the pre-load has not been waited for, so the two compete for the same type.
        // The late pre-load must neither replace this instance, nor add a second one, nor hide it.
        var opened = Popups.OpenPopup<SettingPopup>()!;
        Assert.True(Host.RunUntil(() => preload.IsCompleted, 5));
        Host.Step();
        Assert.Same(opened, Popups.Get<SettingPopup>());
        Assert.Equal(1, Instances<SettingPopup>());
        Assert.True(opened.Element.ActiveSelf);
    }

    [Fact]
    public void A_pre_load_makes_the_popup_hidden_once()
    {
        var a = Popups.PreLoadPopup<SettingPopup>();
        // Started before the first is waited for, so both requests have to end in one hidden
        // instance.
        var b = Popups.PreLoadPopup<SettingPopup>();
        Assert.True(Host.RunUntil(() => a.IsCompleted && b.IsCompleted, 5));
        Assert.Equal(1, Instances<SettingPopup>());
        var popup = Popups.Get<SettingPopup>()!;
        Assert.False(popup.Element.ActiveSelf);
        Assert.Same(popup, Popups.OpenPopup<SettingPopup>());
    }

    [Fact]
    public void Types_without_a_template_only_log()
    {
        Assert.Null(Popups.OpenPopup<NoAttributePopup>());
        Assert.Contains("Not Found Popup of " + typeof(NoAttributePopup).FullName, Messages(LogType.Error));
        var preload = Popups.PreLoadPopup<MissingTemplatePopup>();
        // The load error is logged on the way, so the message is checked only once the task has
        // completed.
        Assert.True(Host.RunUntil(() => preload.IsCompleted, 5));
        Assert.Contains("Prefabs/UI/NoSuchPopup无法加载", Messages(LogType.Error));
        // Hiding and closing a type that never got an instance must pass without an exception.
        Popups.HidePopup<MissingTemplatePopup>();
        Popups.ClosePopup<MissingTemplatePopup>();
        Assert.Null(Popups.Get<MissingTemplatePopup>());
    }

    [Fact]
    public void The_music_switch_tells_the_story_and_the_host_while_the_host_s_answer_tells_nobody()
    {
        var events = new List<SettingEvent>();
        // Registered before the popup opens, so an event caused by the host's answer could not
        // slip by unseen.
        Frame.RegisterEvent(ModuleEvent.KeyOf<SettingEvent>(), n => events.Add((SettingEvent)n.Body!), "test");
        var popup = Popups.OpenPopup<SettingPopup>()!;
        Host.Step();
        // The answer sets the switch without raising the event or the report; otherwise each
        // opening would look like a choice by the reader. A false for sound hides that whole row.
        Bridge.Answer("nx_get_setting", "{\"music\":true,\"sound\":false}");
        Assert.True(popup.Music!.IsOn);
        Assert.Empty(events);
        Assert.Empty(Reports(SettingToggleItem.musicSettingAction));
        Assert.False(popup.Element.Find("Background/Sound")!.ActiveSelf);

        Tap(popup.Element.Find("Background/Music/Switch")!);
        Assert.False(popup.Music.IsOn);
        var e = Assert.Single(events);
        Assert.Equal((SettingType.Music, false), (e.SettingType, e.IsOn));
        var report = Assert.Single(Reports(SettingToggleItem.musicSettingAction));
        // The status is sent as text, and switching off gives "2".
        Assert.Equal(("Music", "2"), (RecordingAdapter.Field(report, "type"), RecordingAdapter.Field(report, "Music_status")));
    }

    [Fact]
    public void Keys_that_tap_the_stage_do_not_read_on_beneath_an_open_popup()
    {
        var stage = new Element("Stage", Root);
        stage.Transform.StretchFull();
        stage.AddComponent<Orvo.Engine.UI.Image>();
        var taps = 0;
        stage.AddComponent<Orvo.Engine.UI.Button>().OnClick.AddListener(() => taps++);
        var events = Orvo.Engine.Input.EventSystem.Of(Host.Loop);
        events.StageTapTarget = stage;

        var popup = Popups.OpenPopup<SettingPopup>()!;
        // The frame lets the popup's presence take effect before the tap is tried.
        Host.Step();
        events.TapStage();
        Assert.Equal(0, taps);

        popup.OnHide();
        Host.Step();
        events.TapStage();
        Assert.Equal(1, taps);
        // The target stays registered throughout; the popup only holds back the tap, so nothing
        // has to be restored after it.
        Assert.Same(stage, events.StageTapTarget);
    }
}
