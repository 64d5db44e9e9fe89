using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The developer tools in debug mode: for now it keeps every log line (they are not sent to the host
/// then) and shows a small tag with their count; the panels come later.
/// </summary>
[Popup(PopupTemplates.ToolsPopup)]
public class ToolsPopup : Component, IPopup
{
    private readonly object gate = new();
    private readonly List<LogInfo> logInfoList = new();
    private IDisposable? subscription;
    private TextLabel? tag;
    private int shownCount = -1;

    public int LineCount { get { lock (gate) return logInfoList.Count; } }

    public void OnCreate()
    {
        tag = Element.Find("Tag/Label")?.GetComponent<TextLabel>();
        subscription = Log.Subscribe(e =>
        {
            lock (gate) logInfoList.Add(new LogInfo(e.Type.ToString(), e.Message, e.StackTrace));
        });
    }

    protected override void Update()
    {
        var count = LineCount;
        if (tag is null || count == shownCount) return;
        shownCount = count;
        tag.Text = "DEV · " + count + " log lines";
    }

    public void OnShow() => Element.SetActive(true);

    public void OnHide() => Element.SetActive(false);

    public void OnClose() => Element.Destroy(Element);

    protected override void OnDestroy()
    {
        subscription?.Dispose();
        subscription = null;
    }
}
