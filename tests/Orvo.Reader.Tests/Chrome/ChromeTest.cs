/*
 * Gives the chrome tests a built stage, a recorded host and shortcuts to the resolved parts. The
 * constructor installs the bindings, fixes the screen size, swaps the adapter factory and only
 * then builds the chrome, because the build may already reach for the host. Dispose undoes the
 * static state, so tests stay independent of their order.
 */
using Orvo.Bridge;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;
using Orvo.Reader.Tests.Core;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.Chrome;

/// <summary>The chrome built on a reference-size stage, with the host's side recorded.</summary>
public abstract class ChromeTest : CoreFixture
{
    private readonly Func<Element, BridgeAdapter> previousFactory = APIManager.AdapterFactory;

    protected ChromeTest() : base(0.01)
    {
        UIBindings.Install();
        Host.Loop.Screen.SetSize(1242, 2688);
        APIManager.Reset();
        APIManager.AdapterFactory = MakeAdapter;
        Root = new Element("StoryBoard");
        Root.AddComponent<Canvas>();
        ChromeStage.Build(Root);
        Host.Step(2);
    }

    protected virtual BridgeAdapter MakeAdapter(Element e) => e.AddComponent<RecordingAdapter>();

    protected Element Root { get; }
    /// <summary>
    /// The cast holds only while MakeAdapter yields a RecordingAdapter; a class that overrides it
    /// must not use Bridge or Reports.
    /// </summary>
    internal RecordingAdapter Bridge => (RecordingAdapter)APIManager.S.Adapter;

    protected void Tap(Element e) => Host.Tap(e);
    protected PopupManager Popups => IOC.Resolve<PopupManager>()!;
    protected TopTitle Title => IOC.Resolve<TopTitle>()!;

    protected IEnumerable<string> Reports(string action) =>
        Bridge.Requests.Where(r => r.Api == "nx_unity_report" && RecordingAdapter.Field(r.Data, "action") == action).Select(r => r.Data).ToList();

    public override void Dispose()
    {
        Element.DestroyImmediate(Root);
        APIManager.Reset();
        // The factory is static and outlives the test, so the saved one goes back.
        APIManager.AdapterFactory = previousFactory;
        NarrixManager.Current = null;
        NarrixManager.BookId = NarrixManager.BookName = NarrixManager.ChapterId = NarrixManager.ChapterName = "";
        NarrixManager.ChapterIndex = 0;
        base.Dispose();
    }
}
