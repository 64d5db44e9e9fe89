using Orvo.Engine.Animation;
using Orvo.Engine.Resources;

namespace Orvo.Engine.UI;

/// <summary>
/// Makes the UI components known to templates by short name, and their animated values
/// ("alpha", "color", "sprite") known to animation clips. Idempotent.
/// </summary>
public static class UIBindings
{
    private static int installed;

    static UIBindings() => Install();

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        ComponentTypes.Register<Canvas>("Canvas");
        ComponentTypes.Register<CanvasGroup>("CanvasGroup");
        ComponentTypes.Register<RectMask>("RectMask");
        ComponentTypes.Register<Image>("Image");
        ComponentTypes.Register<RawImage>("RawImage");
        ComponentTypes.Register<TextLabel>("TextLabel");
        ComponentTypes.Register<Button>("Button");
        ComponentTypes.Register<Toggle>("Toggle");
        ComponentTypes.Register<ToggleGroup>("ToggleGroup");
        ComponentTypes.Register<TextInput>("TextInput");
        ComponentTypes.Register<ScrollRect>("ScrollRect");
        ComponentTypes.Register<Scrollbar>("Scrollbar");
        ComponentTypes.Register<VerticalLayoutGroup>("VerticalLayoutGroup");
        ComponentTypes.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup");
        ComponentTypes.Register<LayoutElement>("LayoutElement");
        ComponentTypes.Register<ContentSizeFitter>("ContentSizeFitter");

        // Alpha animates a group when the element has one (it fades the whole subtree), else its graphic.
        AnimationProperties.Register("alpha", (Element e, float v) =>
        {
            if (e.GetComponent<CanvasGroup>() is { } g) g.Alpha = v;
            else if (e.GetComponent<Graphic>() is { } gr) gr.Alpha = v;
        }, e => e.GetComponent<CanvasGroup>()?.Alpha ?? e.GetComponent<Graphic>()?.Alpha ?? 1f);
        AnimationProperties.Register("color", (Element e, Color c) =>
        {
            if (e.GetComponent<Graphic>() is { } gr) gr.Color = c;
        }, e => e.GetComponent<Graphic>()?.Color ?? Color.White);
        AnimationProperties.RegisterSprite("sprite", (e, s) =>
        {
            if (e.GetComponent<Image>() is { } img) img.Sprite = s;
        });
    }
}
