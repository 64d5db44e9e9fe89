using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The developer tools in debug mode: it keeps every log line (they are not sent to the host then),
/// and its panels (switches, log list, node tree, node details) stay hidden until a long press
/// anywhere on the screen, or F1 on the desktop.
/// </summary>
[Popup(PopupTemplates.ToolsPopup)]
public partial class ToolsPopup : Component, IPopup
{
    public const float LongPressSeconds = 1f;

    private Element? closeBtn, toolsBg, logListView, warningBg, nodeList, nodeInfo;
    private float pressTime;
    private bool wasPressed;

    public bool PanelsShown => toolsBg is { ActiveSelf: true };
    public bool LogListShown => logListView is { ActiveSelf: true };
    public bool NodeListShown => nodeList is { ActiveSelf: true };
    public bool NodeInfoShown => nodeInfo is { ActiveSelf: true };
    public bool WarningShown => warningBg is { ActiveSelf: true };

    public void OnCreate()
    {
        closeBtn = Element.Find("Close");
        toolsBg = Element.Find("toolsBg");
        logListView = Element.Find("LogListView");
        warningBg = Element.Find("waringBg");
        nodeList = Element.Find("NodeList");
        nodeInfo = Element.Find("NodeInfo");
        if (toolsBg is null) Log.Error("ToolsPopup: no \"toolsBg\" in the template; the tools show no panels");
        closeBtn?.GetOrAddComponent<Button>().OnClick.AddListener(OnHide);
        foreach (var panel in new[] { closeBtn, toolsBg, logListView, warningBg, nodeList, nodeInfo }) panel?.SetActive(false);
        CreateLogs();
        CreateSwitches();
        CreateNodeTree();
        CreateNodeInfo();
    }

    public void OnShow()
    {
        Element.SetActive(true);
        ShowFrameRate();
        SwitchAutoReadStop();
        isSmallRound?.SetIsOnWithoutNotify(NarrixManager.IsSmallRound == 1);
    }

    /// <summary>One step back: the node details, else the node tree, else the log list, else the whole panel.</summary>
    public void OnHide()
    {
        if (NodeInfoShown) nodeInfo!.SetActive(false);
        else if (NodeListShown) nodeList!.SetActive(false);
        else if (LogListShown) logListView!.SetActive(false);
        else
        {
            toolsBg?.SetActive(false);
            closeBtn?.SetActive(false);
        }
    }

    public void OnClose() => Element.Destroy(Element);

    /// <summary>The long press's end: the tools on top, auto-play stopped.</summary>
    public void ShowPanels()
    {
        Element.SetActive(true);
        Element.SetAsLastSibling();
        toolsBg?.SetActive(true);
        closeBtn?.SetActive(true);
        SwitchAutoReadStop();
        ShowFrameRate();
        isSmallRound?.SetIsOnWithoutNotify(NarrixManager.IsSmallRound == 1);
    }

    public void HideAll()
    {
        foreach (var panel in new[] { nodeInfo, nodeList, logListView, toolsBg, closeBtn }) panel?.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        var pressed = Loop.Input.PointerPressed;
        if (pressed && !wasPressed) pressTime = 0;
        else if (pressed)
        {
            pressTime += Loop.Time.FixedDeltaTime;
            if (pressTime > LongPressSeconds)
            {
                ShowPanels();
                pressTime = 0;
            }
        }
        wasPressed = pressed;
    }

    protected override void Update()
    {
        var frame = Loop.Input.Frame;
        for (var i = 0; i < frame.Count; i++)
        {
            if (frame[i] is not { Kind: RawInputKind.KeyDown, Key: Key.F1 }) continue;
            if (PanelsShown) HideAll();
            else ShowPanels();
            break;
        }
        DrainLogs();
    }

    protected override void OnDestroy()
    {
        subscription?.Dispose();
        subscription = null;
    }
}
