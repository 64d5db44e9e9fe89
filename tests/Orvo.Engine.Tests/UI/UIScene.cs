using System.Numerics;
using Orvo.Engine.Input;
using Orvo.Engine.Rendering;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

/// <summary>A headless loop with one canvas at the reference size (one pixel per unit).</summary>
internal sealed class UIScene
{
    public UIScene(int screenWidth = 1242, int screenHeight = 2688)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Host.Loop.Screen.SetSize(screenWidth, screenHeight);
        Root = new Element("Canvas");
        Canvas = Root.AddComponent<Canvas>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Element Root { get; }
    public Canvas Canvas { get; }
    public UISystem UI => UISystem.Of(Host.Loop);
    public EventSystem Events => EventSystem.Of(Host.Loop);
    public DrawList Draw => UI.DrawList;

    /// <summary>An element whose rectangle is (x, y, w, h) in its parent's space, measured from the parent's bottom-left corner.</summary>
    public Element Box(string name, float x, float y, float w, float h, Element? parent = null)
    {
        var e = new Element(name, parent ?? Root);
        var t = e.Transform;
        t.SetAnchors(Vector2.Zero, Vector2.Zero);
        t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(w, h);
        t.AnchoredPosition = new Vector2(x, y);
        return e;
    }

    public Image ImageBox(string name, float x, float y, float w, float h, Element? parent = null) =>
        Box(name, x, y, w, h, parent).AddComponent<Image>();

    public static Vector2 Center(Element e) => e.Transform.WorldRect.Center;
}
