/*
 * Builds and drives the screen shown when a launch fails. Create assembles a backdrop, a reason
 * text and a back button under the given stage element, and hands back the panel component. Show
 * then fills in the reason and raises the panel. The button's click reports the exit to the host
 * and closes the reading.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix;

/// <summary>A full-screen panel on the stage: why the chapter cannot be read, and a button back to the library.</summary>
public sealed class LaunchFailurePanel : Component
{
    public const string ElementName = "LaunchFailure";
    public const string BackText = "Back to library";

    /// <summary>
    /// Null until Create assigns it, so the panel must be built through Create; Reason and Show
    /// both read this label.
    /// </summary>
    private TextLabel reasonLabel = null!;

    public Button BackButton { get; private set; } = null!;
    public string Reason => reasonLabel.Text;

    public static LaunchFailurePanel Create(Element stage)
    {
        var e = new Element(ElementName, stage);
        StageScene.Stretch(e);
        e.AddComponent<Image>().Color = new Color(0.08f, 0.08f, 0.1f, 1f);
        var panel = e.AddComponent<LaunchFailurePanel>();

        var reason = new Element("Reason", e);
        reason.Transform.SetAnchors(new Vector2(0.1f, 0.45f), new Vector2(0.9f, 0.7f));
        reason.Transform.SizeDelta = Vector2.Zero;
        panel.reasonLabel = reason.AddComponent<TextLabel>();
        panel.reasonLabel.FontSize = 56;
        panel.reasonLabel.Wrap = true;
        panel.reasonLabel.Alignment = TextAnchor.MiddleCenter;
        panel.reasonLabel.Color = new Color(0.95f, 0.95f, 0.95f, 1f);

        var back = new Element("Back", e);
        back.Transform.SetAnchors(new Vector2(0.5f, 0.32f), new Vector2(0.5f, 0.32f));
        back.Transform.SizeDelta = new Vector2(640, 160);
        back.AddComponent<Image>().Color = new Color(0.35f, 0.55f, 0.95f, 1f);
        panel.BackButton = back.AddComponent<Button>();
        panel.BackButton.OnClick.AddListener(BackToLibrary);
        var label = new Element("Text", back);
        StageScene.Stretch(label);
        var text = label.AddComponent<TextLabel>();
        text.Text = BackText;
        text.FontSize = 56;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 1f, 1f, 1f);
        return panel;
    }

    public void Show(string reason)
    {
        // The text is set before the panel is activated, and the last sibling place puts it after
        // the stage's other children. A repeated call just replaces the reason.
        reasonLabel.Text = reason;
        Element.SetActive(true);
        Element.SetAsLastSibling();
    }

    /// <summary>Tells the host the reader leaves, and closes the reading without waiting for its answer.</summary>
    public static void BackToLibrary()
    {
        // ExitReader goes first because it reads the ids and current node of the reading that
        // CloseRead ends. Its own answer closes only with an initialized board, which a failed
        // launch may lack, hence the direct call.
        NarrixManager.ExitReader();
        NarrixManager.CloseRead();
    }
}
