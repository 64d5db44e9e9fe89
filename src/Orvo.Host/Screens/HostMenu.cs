/*
 * Builds a corner button and a hidden panel under one root, and wires the panel's entries to
 * callbacks given by the owner. The button opens the panel; the veil behind the card and every
 * entry close it. The owner shows or hides Root separately, so it also has to call Open(false) if
 * the panel should not be up when Root returns.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Host.Screens;

/// <summary>
/// The host's corner button while a chapter is open, and the small menu it opens: "Restart
/// chapter", "Reader settings" (when the host offers them), "Close reader", "Cancel".
/// </summary>
public sealed class HostMenu
{
    private readonly Element panel;

    public HostMenu(Element parent, Action restart, Action close, Action? settings = null)
    {
        Root = ScreenKit.Fill(parent, "HostMenu");
        Corner = ScreenKit.Place(Root, "Corner", new Vector2(1, 0), new Vector2(112, 112), new Vector2(-28, 28));
        ScreenKit.Paint(Corner, new Color(0, 0, 0, 0.45f), "shape:circle?d=112", raycast: true);
        ScreenKit.Icon(ScreenKit.Place(Corner, "Icon", new Vector2(0.5f, 0.5f), new Vector2(56, 56)), "icon:settings?size=56");
        var open = Corner.AddComponent<Button>();
        open.OnClick.AddListener(() => Open(true));

        panel = ScreenKit.Fill(Root, "Panel");
        var veil = ScreenKit.Veil(panel, 0.35f);
        var dismiss = veil.Element.AddComponent<Button>();
        dismiss.TargetGraphic = veil;
        dismiss.Colors = new ColorBlock(Color.White, Color.White, Color.White);
        dismiss.OnClick.AddListener(() => Open(false));
        // The height is set by hand: the fourth entry adds 144, its own 120 plus the stack's gap
        // of 24. Another entry needs the same again.
        var card = ScreenKit.Place(panel, "Card", new Vector2(1, 0), new Vector2(620, settings is null ? 560 : 704), new Vector2(-28, 160));
        ScreenKit.Card(card);
        ScreenKit.Stack(card, 24, new RectOffset(76, 76, 70, 90), fitHeight: false);
        // The panel closes before the callback runs, so it is already down if the callback throws,
        // hides the menu or opens another panel.
        Entry(card, "Restart chapter", ScreenKit.Secondary, Color.White, () => { Open(false); restart(); });
        if (settings is not null) Entry(card, "Reader settings", ScreenKit.Secondary, Color.White, () => { Open(false); settings(); });
        Entry(card, "Close reader", ScreenKit.Accent, Color.White, () => { Open(false); close(); });
        Entry(card, "Cancel", Color.Hex("#E4E1DC"), ScreenKit.Ink, () => Open(false));
        panel.SetActive(false);
    }

    public Element Root { get; }
    public Element Corner { get; }
    /// <summary>
    /// Reads the panel's own flag; whether Root is shown plays no part.
    /// </summary>
    public bool IsOpen => panel.ActiveSelf;

    public void Open(bool value) => panel.SetActive(value);

    private static void Entry(Element card, string caption, Color fill, Color text, Action onClick)
    {
        var e = ScreenKit.Item(card, caption, preferredHeight: 120);
        e.Transform.SizeDelta = new Vector2(0, 120);
        ScreenKit.PillButton(e, caption, fill, text, onClick);
    }
}
