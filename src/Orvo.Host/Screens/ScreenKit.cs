using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.UI;

namespace Orvo.Host.Screens;

/// <summary>
/// The few building blocks the host's screens (and the gallery) are made of, in the house style:
/// cards, labels, pill buttons, a dimmed backdrop. Sizes are reference-canvas units.
/// </summary>
public static class ScreenKit
{
    public static readonly Color Ink = Color.Hex("#26262E");
    public static readonly Color InkSoft = Color.Hex("#6B6B78");
    public static readonly Color Paper = Color.Hex("#F4F1EC");
    public static readonly Color Accent = Color.Hex("#FF5C8A");
    public static readonly Color Secondary = Color.Hex("#4F7DF3");
    public static readonly Color Member = Color.Hex("#7B4DFF");
    public static readonly Color Warning = Color.Hex("#FFF1D6");
    public static readonly Color Amber = Color.Hex("#FFB020");

    /// <summary>A child stretched over its parent.</summary>
    public static Element Fill(Element parent, string name)
    {
        var e = new Element(name, parent);
        e.Transform.StretchFull();
        return e;
    }

    /// <summary>A child of a fixed size placed by an anchor point and pivot (both 0..1) with an offset.</summary>
    public static Element Place(Element parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var e = new Element(name, parent);
        var t = e.Transform;
        t.SetAnchors(anchor, anchor);
        t.Pivot = pivot ?? anchor;
        t.SizeDelta = size;
        t.AnchoredPosition = offset;
        return e;
    }

    /// <summary>A child for a layout group to size and place.</summary>
    public static Element Item(Element parent, string name, float preferredHeight = -1, float preferredWidth = -1, float flexibleWidth = -1)
    {
        var e = new Element(name, parent);
        if (preferredHeight >= 0 || preferredWidth >= 0 || flexibleWidth >= 0)
        {
            var le = e.AddComponent<LayoutElement>();
            if (preferredHeight >= 0) le.PreferredHeight = preferredHeight;
            if (preferredWidth >= 0) le.PreferredWidth = preferredWidth;
            if (flexibleWidth >= 0) le.FlexibleWidth = flexibleWidth;
        }
        return e;
    }

    public static Image Paint(Element e, Color color, string? sprite = null, bool raycast = false)
    {
        var image = e.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        if (sprite is not null)
        {
            image.Sprite = VectorSprites.Shared.TryGet(sprite);
            image.Type = image.Sprite?.HasBorder == true ? ImageType.Sliced : ImageType.Simple;
        }
        return image;
    }

    public static TextLabel Label(Element e, string text, float size = 46, Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false, bool wrap = true)
    {
        var label = e.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Ink;
        label.Alignment = alignment;
        label.Bold = bold;
        label.Wrap = wrap;
        label.LineSpacing = 1.1f;
        return label;
    }

    /// <summary>A label on a child stretched over <paramref name="parent"/> with side insets.</summary>
    public static TextLabel Text(Element parent, string name, string text, float size = 46, Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false, float inset = 0)
    {
        var e = Fill(parent, name);
        e.Transform.OffsetMin = new Vector2(inset, 0);
        e.Transform.OffsetMax = new Vector2(-inset, 0);
        return Label(e, text, size, color, alignment, bold);
    }

    /// <summary>A vertical stack that sizes its children's heights and takes the parent's width.</summary>
    public static VerticalLayoutGroup Stack(Element e, float spacing, RectOffset padding, bool fitHeight = true)
    {
        var group = e.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = padding;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        if (fitHeight) e.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return group;
    }

    /// <summary>A white card with the soft shadow, rounded 44.</summary>
    public static Image Card(Element e, Color? color = null, float radius = 44) =>
        Paint(e, color ?? Color.White, $"shape:roundrect?w={2 * radius + 8}&h={2 * radius + 8}&r={radius}&shadow=1");

    /// <summary>A pill button with a centred caption; the whole pill takes the tap.</summary>
    public static Button PillButton(Element e, string caption, Color fill, Color? textColor = null, Action? onClick = null, float textSize = 44)
    {
        var h = MathF.Max(40, e.Transform.SizeDelta.Y > 0 ? e.Transform.SizeDelta.Y : 120);
        var image = Paint(e, fill, $"shape:pill?h={MathF.Round(h)}", raycast: true);
        var button = e.AddComponent<Button>();
        button.TargetGraphic = image;
        Text(e, "Caption", caption, textSize, textColor ?? Color.White, TextAnchor.MiddleCenter, bold: true);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A full-screen dark veil that swallows taps to what lies below.</summary>
    public static Image Veil(Element e, float alpha = 0.55f) => Paint(e, new Color(0.05f, 0.05f, 0.08f, alpha), raycast: true);

    /// <summary>An icon sprite drawn at its own proportions.</summary>
    public static Image Icon(Element e, string icon, Color? tint = null)
    {
        var image = Paint(e, tint ?? Color.White, icon);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// A vertical scroll view over <paramref name="e"/>: a clipped viewport, a content stack that
    /// grows with what it holds, and a thin scroll bar at the right.
    /// </summary>
    public static ScrollRect ScrollView(Element e, out Element content, float spacing = 40, RectOffset? padding = null)
    {
        Paint(e, Color.Clear, raycast: true);
        var viewport = Fill(e, "Viewport");
        viewport.AddComponent<RectMask>();
        content = new Element("Content", viewport);
        var ct = content.Transform;
        ct.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        ct.Pivot = new Vector2(0.5f, 1);
        ct.SizeDelta = Vector2.Zero;
        ct.AnchoredPosition = Vector2.Zero;
        Stack(content, spacing, padding ?? new RectOffset(60, 60, 20, 80));

        var bar = new Element("Scrollbar", e);
        bar.Transform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        bar.Transform.Pivot = new Vector2(1, 0.5f);
        bar.Transform.SizeDelta = new Vector2(12, -40);
        bar.Transform.AnchoredPosition = new Vector2(-16, 0);
        var handle = Fill(bar, "Handle");
        Paint(handle, Ink.WithAlpha(0.25f), "shape:pill?w=12&h=12", raycast: true);
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.Handle = handle;

        var scroll = e.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.VerticalScrollbar = scrollbar;
        scroll.HideScrollbarWhenFits = true;
        return scroll;
    }
}
