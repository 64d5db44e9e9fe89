using System.Numerics;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

/// <summary>Tests that write exceptions to the process-wide log run alone, so they do not show up in other tests' subscriptions.</summary>
[CollectionDefinition("Exclusive log feed", DisableParallelization = true)]
public sealed class ExclusiveLogFeed;

[Collection("Exclusive log feed")]
public class HandlerFailureTests
{
    private sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData d) => throw new InvalidOperationException("handler failed (event test)");
    }

    [Fact]
    public void A_throwing_handler_or_listener_is_logged_and_the_rest_still_run()
    {
        var s = new UIScene();
        var target = s.ImageBox("button", 0, 0, 200, 200).Element;
        target.AddComponent<Thrower>();
        var rec = target.AddComponent<Recorder>();
        var button = target.AddComponent<Button>();
        var ran = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed (event test)"));
        button.OnClick.AddListener(() => ran++);
        var errors = new List<LogEntry>();
        // The log feed is process-wide and tests run in parallel: count only this test's lines.
        using var sub = Log.Subscribe(e => { if (e.Type == LogType.Exception && e.Message.Contains("(event test)")) lock (errors) errors.Add(e); });

        s.Host.Tap(new Vector2(100, 100));
        Assert.Contains("button:click", rec.Events);
        Assert.Equal(1, ran);
        Assert.Equal(2, errors.Count);
    }

}
