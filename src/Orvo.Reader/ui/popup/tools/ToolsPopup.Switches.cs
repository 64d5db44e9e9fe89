/*
 * Connects the toggles, buttons and frame rate field of the tools panel to NarrixManager, the
 * frame loop and the other panels. CreateSwitches wires them once; afterwards the handlers carry
 * changes out, while SwitchAutoReadStop and ShowFrameRate bring the controls into line each time
 * the tools are shown. Setters without notification are used where a control only mirrors a value,
 * so that showing it does not trigger its handler.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Engine.UI;
using Orvo.Narrix.UI.Node;

namespace Orvo.Narrix.UI.Popup;

public partial class ToolsPopup
{
    public const int MinFrameRate = 30, MaxFrameRate = 120;
    private const string Content = "toolsBg/Scroll View/Viewport/Content/";
    private static readonly string[] OptionToggles = ["optionClose", "optionOne", "optionTwo", "optionThree"];
    private static readonly string[] DressupToggles = ["dressupClose", "dressupOne", "dressupTwo", "dressupThree", "dressupFour"];

    private Toggle? autoReadQuick, autoReadSlow, autoReadStop, isSmallRound;
    private TextInput? fpsInput;

    private void CreateSwitches()
    {
        autoReadQuick = AutoReadToggle("autoReadQuick", 1);
        autoReadSlow = AutoReadToggle("autoReadSlow", 2);
        autoReadStop = AutoReadToggle("autoReadStop", 0);
        for (var i = 0; i < OptionToggles.Length; i++)
        {
            // Each handler needs its own copy: closures share the loop variable, which is 4 once
            // this loop ends.
            var pos = i;
            // Only the toggle going on acts; the one its group turns off raises a change too.
            Toggle(Content + "optionIndex/" + OptionToggles[i], "optionIndex")?.OnValueChanged.AddListener(on => { if (on) NarrixManager.AutoReadOption(pos); });
        }
        for (var i = 0; i < DressupToggles.Length; i++)
        {
            var pos = i;
            Toggle(Content + "dressupIndex/" + DressupToggles[i], "dressupIndex")?.OnValueChanged.AddListener(on => { if (on) NarrixManager.AutoReadDressup(pos); });
        }
        // Shows the stored position without applying it again. The clamp keeps the index inside
        // the array: a position of 7 selects the last toggle, 3.
        Find<Toggle>(Content + "optionIndex/" + OptionToggles[Math.Clamp(NarrixManager.AutoReadOptionPos, 0, 3)])?.SetIsOnWithoutNotify(true);
        Find<Toggle>(Content + "dressupIndex/" + DressupToggles[Math.Clamp(NarrixManager.AutoReadDressupPos, 0, 4)])?.SetIsOnWithoutNotify(true);
        isSmallRound = Find<Toggle>(Content + "nodeListBtn/isSmallRound");
        isSmallRound?.OnValueChanged.AddListener(on => NarrixManager.IsSmallRound = on ? 1 : 0);
        fpsInput = Find<TextInput>(Content + "fpsSetting/InputField");
        fpsInput?.OnEndEdit.AddListener(OnFrameRateEdited);
        Find<Button>(Content + "nodeListBtn")?.OnClick.AddListener(() => ShowNodeList(false));
        Find<Button>(Content + "nodeJumpBtn")?.OnClick.AddListener(() => ShowNodeList(true));
        Find<Button>(Content + "nodeInfoBtn")?.OnClick.AddListener(() => ShowInfo(NodeJump.ToJson(NarrixManager.Current), null));
        Find<Button>(Content + "nodeJumpEndBtn")?.OnClick.AddListener(() =>
        {
            if (NodeJump.JumpToEnd()) OnHide();
        });
    }

    private T? Find<T>(string path) where T : Component => Element.Find(path)?.GetComponent<T>();

    /// <summary>
    /// Finds a toggle and puts it in a group on its parent element. The first toggle of a row
    /// creates the group and its siblings reuse it, which makes them exclude each other.
    /// </summary>
    private Toggle? Toggle(string path, string groupName)
    {
        var toggle = Find<Toggle>(path);
        if (toggle is null) return null;
        if (toggle.Element.Parent is { } row)
        {
            var group = row.GetOrAddComponent<ToggleGroup>();
            toggle.Group = group;
        }
        return toggle;
    }

    private Toggle? AutoReadToggle(string name, int status)
    {
        var toggle = Toggle(Content + "autoRead/" + name, "autoRead");
        toggle?.OnValueChanged.AddListener(on =>
        {
            if (!on) return;
            NarrixManager.AutoRead(status);
            // Stopping keeps the tools open. ShowPanels itself may switch the stop toggle on, and
            // closing here would hide the panels it has just shown.
            if (status == 0) return;
            // A second choice within 0.2 seconds restarts the delay, so only one step back is
            // taken.
            CancelInvoke(nameof(CloseStepAfterSwitch));
            Invoke(nameof(CloseStepAfterSwitch), 0.2f);
        });
        return toggle;
    }

    /// <summary>
    /// Reads the auto-read status afresh, as it may have gone back to 0 during the delay; then no
    /// click is triggered.
    /// </summary>
    private void CloseStepAfterSwitch()
    {
        OnHide();
        // A text node already waiting for its tap would hold the auto-play until the next tap.
        if (NarrixManager.AutoReadStatus != 0 && Stage.Get<IInputStage>() is Orvo.Narrix.Input.InputManager { IsCanClick: true } input
            && NarrixManager.Current?.type is NodeTypes.Chat or NodeTypes.Action or NodeTypes.Item)
            input.TriggerInputClick();
    }

    /// <summary>
    /// Turning the toggle on stops auto-read through its handler. A toggle already on would raise
    /// no change, and a missing one has no handler, so those cases call AutoRead directly.
    /// </summary>
    private void SwitchAutoReadStop()
    {
        if (autoReadStop is null) NarrixManager.AutoRead(0);
        else if (autoReadStop.IsOn) NarrixManager.AutoRead(0);
        else autoReadStop.IsOn = true;
    }

    private void ShowFrameRate() => fpsInput?.SetTextWithoutNotify(Loop.TargetFrameRate.ToString(CultureInfo.InvariantCulture));

    private void OnFrameRateEdited(string text)
    {
        var rate = FrameRateOf(text);
        if (rate is { } r) Loop.TargetFrameRate = r;
        // Rewrites the field with the rate in force: "abc" turns back into the old rate, and "500"
        // becomes 120.
        ShowFrameRate();
    }

    /// <summary>The rate an entry asks for, clamped; none unless it is digits only.</summary>
    public static int? FrameRateOf(string? text)
    {
        if (text is null || !DigitsOnly().IsMatch(text)) return null;
        // The text is digits here, so a failed parse means a number too large for a long, which
        // counts as above the maximum.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return MaxFrameRate;
        // "5" gives 30, "90" gives 90 and "500" gives 120. Clamping the long first keeps the cast
        // in range.
        return (int)Math.Clamp(n, MinFrameRate, MaxFrameRate);
    }

    /// <summary>
    /// Signs, spaces, decimal points and digits of other scripts do not match, nor does an empty
    /// entry.
    /// </summary>
    [GeneratedRegex("^[0-9]+$", RegexOptions.CultureInvariant)]
    private static partial Regex DigitsOnly();
}
