using Orvo.Core.IOC;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Popup;
using Orvo.Reader.Tests.Chrome;

namespace Orvo.Reader.Tests.AutoRead;

/// <summary>The chrome with auto-read and the guide on a reference-size stage; the book's switch on.</summary>
public abstract class AutoReadStageTest : ChromeTest
{
    protected AutoReadStageTest()
    {
        AutoReadStage.Build(Root);
        // As on the reading stage: the bar under the chrome and its popups.
        Root.Find(AutoReadStage.ElementName)!.SiblingIndex = Root.Find(ChromeStage.ElementName)!.SiblingIndex;
        Host.Step(2);
        NarrixManager.BookId = "b1";
        NarrixManager.BookName = "Book";
        NarrixManager.ChapterId = "c1";
        Manager.Init(1, 5, 0.5f);
    }

    protected AutoReadManager Manager => IOC.Resolve<AutoReadManager>()!;
    protected AutoReadUI Bar => IOC.Resolve<AutoReadUI>()!;
    protected GuidManager Guide => IOC.Resolve<GuidManager>()!;
    protected GuidPopup? GuidePopup => Popups.Get<GuidPopup>();

    /// <summary>The reader has tapped on often enough to be offered the bar.</summary>
    protected void EarnEntry()
    {
        for (var i = 0; i < 5; i++) Manager.StopAutoReadActionAndAddClickCount();
        Assert.True(Manager.IsCanShowAutoReadEntry());
    }

    /// <summary>Opens a node as the pipeline does for the input and the node manager.</summary>
    protected ChatInfoModel Open(string id, string type = "chat", ActionType action = ActionType.Normal, string phoneStatus = "")
    {
        var node = new ChatInfoModel { id = id, type = type, content = "Some words here", actionType = action, phoneStatus = phoneStatus };
        NarrixManager.Current = node;
        Manager.OnOpenNode();
        Bar.OnUINodeOpen(node);
        return node;
    }
}
