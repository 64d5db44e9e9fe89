/*
 * Looks through each frame's input for a primary press and shows one ripple there. Show borrows an
 * inactive effect from the pool, or makes one, then places and activates it; the effect
 * deactivates itself later, which is what returns it to the pool.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Resources;

namespace Orvo.Narrix.UI.Popup;

/// <summary>A ripple at every touch, drawn above everything, from a small pool of effect instances.</summary>
public class ClickEffectMgr : Component
{
    private readonly List<ClickEffect> pool = new();
    private Template? template;
    /// <summary>
    /// Remembers a failed load, so the warning is logged once and later touches don't try again.
    /// </summary>
    private bool templateMissing;

    public IReadOnlyList<ClickEffect> Pool => pool;

    protected override void Update()
    {
        var frame = Loop.Input.Frame;
        for (var i = 0; i < frame.Count; i++)
        {
            if (frame[i] is { Kind: RawInputKind.PointerDown, Button: 0 } down)
            {
                Show(down.Position);
                // One ripple per frame in which the pointer went down.
                return;
            }
        }
    }

    /// <summary>Shows a ripple at a screen pixel (y down).</summary>
    public void Show(Vector2 screenPixel)
    {
        var effect = Take();
        if (effect is null) return;
        var screen = Loop.Screen;
        var rect = Transform.Rect;
        var (w, h) = (rect.Width, rect.Height);
        // Scales pixels to this layer's size and moves the origin to its centre: on a layer 1080
        // wide and a screen of 540 pixels, pixel 135 gives 270 - 540 = -270. The next line also
        // flips y, as pixels count downwards.
        var x = w * screenPixel.X / Math.Max(1, screen.Width) - w / 2;
        var y = h * (screen.Height - screenPixel.Y) / Math.Max(1, screen.Height) - h / 2;
        effect.Element.SetActive(false);
        effect.Transform.AnchoredPosition = new Vector2(x, y);
        effect.Element.SetAsLastSibling();
        // Activation comes last because it starts the effect's life timer.
        effect.Element.SetActive(true);
    }

    private ClickEffect? Take()
    {
        // The pool grows only when no inactive effect is left, so it settles at the largest number
        // shown together.
        foreach (var e in pool)
            if (!e.IsDestroyed && !e.Element.ActiveSelf) return e;
        if (templateMissing) return null;
        template ??= ChromeTemplates.Load(PopupTemplates.ClickEffect);
        if (template is null)
        {
            templateMissing = true;
            Log.Warning("ClickEffectMgr: no template \"" + PopupTemplates.ClickEffect + "\"; touches show no ripple");
            return null;
        }
        var element = template.Instantiate(Element);
        if (element is null) return null;
        element.SetActive(false);
        var effect = element.GetOrAddComponent<ClickEffect>();
        pool.Add(effect);
        return effect;
    }
}
