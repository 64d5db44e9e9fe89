/*
 * Builds the visible rows of the reading history from a list of entries. Rebuild clears the
 * content, then walks the entries with a running y that grows downwards; each row method creates
 * its card at that y, measures its text and returns the height used, which moves y on for the next
 * row. Cards start with a placeholder size and get the real one once their text is measured.
 * Avatars are the exception to this single pass: their pictures load asynchronously and replace a
 * badge later, without changing the layout.
 */
using Orvo.Narrix;
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.Narrix.UI.Popup;

// The rows of the history, laid out top to bottom in the content: each row measures its text at
// the width it gets, so cards grow to fit and nothing is cut.
public partial class HistoryPopup
{
    /// <summary>
    /// Left above the first row and after each row or notice.
    /// </summary>
    private const float Gap = 28f;
    /// <summary>
    /// Inner side margin of a card, so text in a full-width card gets the card's width less 88.
    /// </summary>
    private const float Pad = 44f;
    private const float BodySize = 46f;
    private const float EndRoom = 180f;

    private static readonly Color DarkText = Color.Hex("#26262E");
    private static readonly Color LightText = new(1, 1, 1, 0.94f);
    private static readonly Color NarrationText = Color.Hex("#3B3128");
    private static readonly Color ThoughtText = Color.Hex("#4A3F7A");
    private static readonly Color Accent = Color.Hex("#FF5C8A");
    private static readonly Color Muted = Color.Hex("#8A8A96");

    /// <summary>
    /// These strings describe generated sprites. The %23 is a percent-encoded #, so fill=%23FFF7EC
    /// means the colour #FFF7EC. Box slices those whose sprite has a border, which lets a small
    /// shape stretch to a whole card without distorting its corners.
    /// </summary>
    private const string Card = "shape:roundrect?w=120&h=120&r=44&fill=%23FFFFFF";
    private const string NarrationCard = "shape:roundrect?w=120&h=120&r=44&fill=%23FFF7EC";
    private const string ThoughtCard = "shape:roundrect?w=120&h=120&r=44&fill=%23EFEAFF";
    private const string VoiceOverCard = "shape:roundrect?w=120&h=120&r=44&fill=%231E1E28DB";
    private const string ChoiceCard = "shape:roundrect?w=80&h=80&r=28&fill=%23FF5C8A";
    private const string PhoneCard = "shape:roundrect?w=120&h=120&r=44&fill=%23F6F6FA";
    private const string PartnerBubble = "shape:roundrect?w=90&h=90&r=36&fill=%23ECECF2";
    private const string OwnBubble = "shape:roundrect?w=90&h=90&r=36&fill=%23FF5C8A";
    private const string ThoughtBubble = "shape:roundrect?w=90&h=90&r=36&fill=%23EFEAFF";
    private const string Plate = "shape:pill?h=64&fill=%23FFFFFF";

    /// <summary>
    /// Read afresh at each use, so the content must already have its width when Rebuild runs; rows
    /// built earlier keep the width they were measured at.
    /// </summary>
    private float Width => content.Transform.Rect.Width;

    /// <summary>The newest entries shown at most; a chapter far longer shows that it has more before them.</summary>
    public const int MaxRows = 400;

    private void Rebuild(IReadOnlyList<HistoryEntry> all)
    {
        // The children are copied to an array first, so that destroying them cannot disturb the
        // list being walked.
        foreach (var child in content.Children.ToArray()) Element.Destroy(child);
        var y = Gap;
        // Keeps the tail of the list, the newest entries: with 450 entries the first 50 are
        // skipped and the notice below says 50.
        var entries = all.Count > MaxRows ? all.Skip(all.Count - MaxRows).ToList() : all;
        if (entries.Count < all.Count)
        {
            var earlier = Label(content, "Earlier", 34, LightText.WithAlpha(0.6f));
            earlier.Alignment = TextAnchor.UpperCenter;
            earlier.Text = (all.Count - entries.Count) + " earlier entries are not shown.";
            y += PlaceText(earlier, Margin, y, Width - 2 * Margin) + Gap;
        }
        if (entries.Count == 0)
        {
            var empty = Label(content, "Empty", BodySize, LightText);
            empty.Alignment = TextAnchor.UpperCenter;
            empty.Text = "Nothing read yet in this chapter.";
            y += PlaceText(empty, Margin, y, Width - 2 * Margin) + Gap;
        }
        foreach (var entry in entries)
        {
            // The row is placed at the current y before y moves: a first row 272 high starts at
            // 28, and the next at 28 + 272 + 28 = 328. Kinds not named here are laid out as
            // message threads.
            y += entry.Kind switch
            {
                HistoryKind.Line => LineRow(entry, y),
                HistoryKind.Narration => NarrationRow(entry, y),
                HistoryKind.Choice => ChoiceRow(entry, y),
                _ => ThreadRow(entry, y),
            } + Gap;
        }
        // Room at the end for the host's round menu button, which floats over the bottom right.
        content.Transform.SizeDelta = new Vector2(0, y + EndRoom);
    }

    /// <summary>Puts a label at (x, y) from the content's top left with the width given; its height.</summary>
    private static float PlaceText(TextLabel label, float x, float y, float width)
    {
        // Rounded up so that a fractional height cannot clip the last line. The y given counts
        // downwards and is negated for the anchored position, whose y axis points up.
        var h = MathF.Ceiling(label.GetPreferredHeight(width));
        Place(label.Element, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, h));
        return h;
    }

    private static Image Box(Element parent, string name, string sprite, float x, float y, float width, float height)
    {
        var e = Make(name, parent);
        Place(e, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
        var image = e.AddComponent<Image>();
        image.Sprite = Sprite(sprite);
        if (image.Sprite is { HasBorder: true }) image.Type = ImageType.Sliced;
        // Boxes are decoration only and must not catch the pointer in place of what lies behind
        // them.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Lays out a spoken line, thought or voice-over: name plate first, then the text beneath it.
    /// With a 64 high plate the text starts at 30 + 64 + 18 = 112, and a text 120 high gives a card
    /// of 112 + 120 + 40 = 272.
    /// </summary>
    private float LineRow(HistoryEntry entry, float y)
    {
        var width = Width - 2 * Margin;
        var (cardSprite, textColour) = entry.ChatType switch
        {
            ChatType.Mind => (ThoughtCard, ThoughtText),
            ChatType.VoiceOver => (VoiceOverCard, LightText),
            _ => (Card, DarkText),
        };
        var card = Box(content, "Line " + entry.NodeId, cardSprite, Margin, y, width, 10).Element;

        var name = Label(card, "Name", 40, Color.White, bold: true);
        name.Wrap = false;
        name.LetterSpacing = 2.4f;
        name.Alignment = TextAnchor.MiddleCenter;
        name.Text = entry.Speaker.ToUpperInvariant() + (entry.IsThought ? "  ·  THINKS" : "");
        // The plate grows with the name when the reader chose a larger text.
        var plateHeight = MathF.Max(64, MathF.Ceiling(name.GetPreferredHeight(float.PositiveInfinity)) + 16);
        // The plate leaves 28 on either side of the name but stops at the card's inner width.
        var plateWidth = MathF.Min(name.PreferredWidth + 56, width - 2 * Pad);
        var plate = Box(card, "NamePlate", Plate, Pad - 8, 30, plateWidth, plateHeight);
        plate.Color = ChatUINode.NameColour(entry.RoleId);
        // The name had to be measured before the plate could be sized; only now does it move into
        // the plate and stretch over it, anchored to all four edges.
        name.Element.SetParent(plate.Element);
        Place(name.Element, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        var text = Label(card, "Text", BodySize, textColour);
        text.Text = entry.Text;
        var h = PlaceText(text, Pad, 30 + plateHeight + 18, width - 2 * Pad);
        var height = 30 + plateHeight + 18 + h + 40;
        card.Transform.SizeDelta = new Vector2(width, height);
        return height;
    }

    /// <summary>
    /// The text has 36 above and 36 below it, hence the 72 added to its height.
    /// </summary>
    private float NarrationRow(HistoryEntry entry, float y)
    {
        var width = Width - 2 * Margin;
        var card = Box(content, "Narration " + entry.NodeId, NarrationCard, Margin, y, width, 10).Element;
        var text = Label(card, "Text", BodySize, NarrationText);
        text.Alignment = TextAnchor.UpperCenter;
        text.Text = entry.Text;
        var h = PlaceText(text, Pad, 36, width - 2 * Pad);
        var height = h + 72;
        card.Transform.SizeDelta = new Vector2(width, height);
        return height;
    }

    /// <summary>
    /// Lays out the reader's own pick as a card against the right margin. Its width depends on the
    /// text, so the box is made at x 0 and moved once the width is known.
    /// </summary>
    private float ChoiceRow(HistoryEntry entry, float y)
    {
        var maxWidth = Width - 2 * Margin - 160;
        var card = Box(content, "Choice " + entry.NodeId, ChoiceCard, 0, y, 10, 10).Element;
        var label = Label(card, "Label", 34, LightText.WithAlpha(0.8f), bold: true);
        label.LetterSpacing = 2f;
        label.Wrap = false;
        // A choice entry that carries a role id is labelled as the entered name, any other as a
        // picked option.
        label.Text = entry.RoleId.Length > 0 ? "YOUR NAME" : "YOU CHOSE";
        var text = Label(card, "ChoiceText", BodySize, Color.White, bold: true);
        text.Text = entry.Text;
        // As wide as the longer of the two lines (at the reader's text size), within the list's width.
        var inner = MathF.Min(MathF.Ceiling(MathF.Max(text.PreferredWidth, label.PreferredWidth)) + 2, maxWidth - 2 * Pad);
        // At least 360 wide: a longest line of 200 gives inner 202 and 202 + 88 = 290, which is
        // raised to 360. The height is measured only after this, as wrapping depends on the final
        // width.
        var width = MathF.Max(inner + 2 * Pad, 360);
        var top = 26 + PlaceText(label, Pad, 26, width - 2 * Pad) + 8;
        var h = PlaceText(text, Pad, top, width - 2 * Pad);
        var height = top + h + 30;
        card.Transform.AnchoredPosition = new Vector2(Width - Margin - width, -y);
        card.Transform.SizeDelta = new Vector2(width, height);
        return height;
    }

    /// <summary>
    /// Lays out a phone conversation as one card: avatars and names, a divider, then the messages
    /// from top to bottom. The height is known only after the last message, so the card is sized at
    /// the end.
    /// </summary>
    private float ThreadRow(HistoryEntry entry, float y)
    {
        var width = Width - 2 * Margin;
        var card = Box(content, "Thread " + entry.NodeId, PhoneCard, Margin, y, width, 10).Element;

        // The partners at the top, as the phone's title showed them.
        var board = NarrixManager.StoryBoard;
        // Moves 96 per avatar (84 plus a gap of 12), so after two partners it is 44 + 192 = 236
        // and the names start at 244.
        var x = Pad;
        foreach (var roleId in entry.Partners)
        {
            Avatar(card, roleId, board?.GetRole(roleId)?.IsMale ?? false, x, 30);
            x += 84 + 12;
        }
        var names = Label(card, "Partners", 40, DarkText, bold: true);
        names.Wrap = false;
        // Roles the story board cannot name are left out, and if none remains the title falls back
        // to "Messages".
        names.Text = string.Join(", ", entry.Partners.Select(r => board?.GetRole(r)?.GetRoleName() ?? "").Where(n => n.Length > 0));
        if (names.Text.Length == 0) names.Text = "Messages";
        // The pivot is at half height and 72 is the avatars' middle (30 + 84 / 2), so the names
        // stay centred on them even when larger text makes the label taller.
        Place(names.Element, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(x + 8, -72),
            new Vector2(width - x - Pad, MathF.Max(60, MathF.Ceiling(names.GetPreferredHeight(float.PositiveInfinity)))));
        Box(card, "Divider", "shape:rect?w=8&h=8&fill=%23DCDCE4", Pad, 30 + 84 + 24, width - 2 * Pad, 3);

        // Adds up the header: 30 above the avatars, 84 for them, 24 to the divider, its 3, and 28
        // below, so messages start at 169.
        var top = 30f + 84 + 24 + 3 + 28;
        var bubbleMax = MathF.Floor(width * 0.72f);
        var manyPartners = entry.Partners.Count > 1;
        foreach (var m in entry.Messages)
        {
            // Both methods return the height they used. With the 20 after each message and the
            // final 16, the card ends 36 below the last one.
            top += m.Kind == MessageKind.Narration ? ThreadNote(card, m, top, width) : Bubble(card, m, top, width, bubbleMax, manyPartners);
            top += 20;
        }
        var height = top + 16;
        card.Transform.SizeDelta = new Vector2(width, height);
        return height;
    }

    /// <summary>
    /// A centred note without a bubble, inset 84 on each side. The returned height holds 6 above
    /// and 6 below the text: 40 of text takes 52.
    /// </summary>
    private static float ThreadNote(Element card, HistoryMessage m, float top, float width)
    {
        var note = Label(card, "Note " + m.NodeId, 36, Muted);
        note.Alignment = TextAnchor.UpperCenter;
        note.Text = m.Text;
        return PlaceText(note, Pad + 40, top + 6, width - 2 * Pad - 80) + 12;
    }

    /// <summary>
    /// Places one message, own ones on the right and the partner's on the left, with an optional
    /// name line above. A thought changes sprite and text colour but not the side.
    /// </summary>
    private static float Bubble(Element card, HistoryMessage m, float top, float width, float maxWidth, bool showName)
    {
        var thought = m.Kind == MessageKind.Thought;
        var sprite = thought ? ThoughtBubble : m.Own ? OwnBubble : PartnerBubble;
        var colour = thought ? ThoughtText : m.Own ? Color.White : DarkText;
        var nameHeight = 0f;
        // In a chat with a single partner the name is left out, as the header already gives it,
        // unless the message is a thought that has to be marked as one.
        if (!m.Own && (showName || thought) && m.Speaker.Length > 0)
        {
            var name = Label(card, "From " + m.NodeId, 34, Muted, bold: true);
            name.Wrap = false;
            name.Text = thought ? m.Speaker + " (thinking)" : m.Speaker;
            nameHeight = PlaceText(name, Pad + 12, top, width - 2 * Pad) + 6;
        }
        else if (m.Own && thought)
        {
            var name = Label(card, "From " + m.NodeId, 34, Muted, bold: true);
            name.Wrap = false;
            name.Alignment = TextAnchor.UpperRight;
            name.Text = "(thinking)";
            nameHeight = PlaceText(name, Pad, top, width - 2 * Pad - 12) + 6;
        }
        var text = Label(card, "Text", 44, colour);
        text.Text = m.Text;
        // Short text shrinks the bubble, long text wraps at the limit. A preferred width of 300.2
        // gives 301 + 2 = 303 and a bubble of 375; the 2 is slack against wrapping at the exact
        // width.
        var textWidth = MathF.Min(MathF.Ceiling(text.PreferredWidth) + 2, maxWidth - 2 * 36);
        var bubbleWidth = textWidth + 2 * 36;
        var textHeight = MathF.Ceiling(text.GetPreferredHeight(textWidth));
        var bubbleHeight = textHeight + 2 * 26;
        var x = m.Own ? width - Pad - bubbleWidth : Pad;
        var bubble = Box(card, (m.Own ? "Own " : "Partner ") + m.NodeId, sprite, x, top + nameHeight, bubbleWidth, bubbleHeight).Element;
        // The text was measured on the card; from here its position of 36, 26 counts from the
        // bubble's top left corner.
        text.Element.SetParent(bubble);
        PlaceText(text, 36, 26, textWidth);
        return nameHeight + bubbleHeight;
    }

    /// <summary>A partner's round avatar: the chapter's picture when it has one, else a badge in the partner's colour.</summary>
    private void Avatar(Element card, string roleId, bool isMale, float x, float y)
    {
        var circle = Box(card, "Avatar " + roleId, "shape:circle?d=84&fill=%23FFFFFF", x, y, 84, 84);
        circle.Color = ChatUINode.NameColour(roleId);
        var badge = Box(circle.Element, "Badge", isMale ? "icon:avatar-male?size=64&color=%23FFFFFF" : "icon:avatar-female?size=64&color=%23FFFFFF", 10, 10, 64, 64);
        var picture = Box(circle.Element, "Picture", "shape:circle?d=84&fill=%23FFFFFF", 0, 0, 84, 84);
        picture.Element.SetActive(false);
        // Not awaited, so the row is laid out at once with the badge showing; LogFaults takes up a
        // failed load, which nothing else here would observe.
        ShowPicture(roleId, picture, badge).LogFaults("HistoryPopup.Avatar");
    }

    private static async Task ShowPicture(string roleId, Image picture, Image badge)
    {
        if (roleId.Length == 0) return;
        var load = Orvo.Narrix.Util.FileUtil.LoadSpriteAsync(NarrixManager.ChapterRes + "/avatar", roleId);
        var sprite = await load.OnLoop();
        // With no picture the badge simply stays. The row may also have been destroyed during the
        // load, for instance by another Rebuild, and its images must then be left alone.
        if (sprite is null || picture.IsDestroyed) return;
        picture.Sprite = sprite;
        // Box may have set the image to sliced for the placeholder circle, which would stretch a
        // portrait unevenly.
        picture.Type = ImageType.Simple;
        picture.PreserveAspect = true;
        picture.Element.SetActive(true);
        badge.Element.SetActive(false);
    }
}
