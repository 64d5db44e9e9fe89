using System.Globalization;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.App.Hosting;

/// <summary>
/// Watches, frame by frame, that every text node a reading opens is seen: at some frame while the
/// node is current its presenter's text is active, not empty, not transparent and inside the
/// canvas. A node that closes (or a reading that ends) before that is a lost line, with what was
/// wrong at its last frame.
/// </summary>
public sealed class TextVisibilityProbe
{
    private readonly List<string> seen = new();
    private readonly List<string> lost = new();
    private ChatInfoModel? node;
    private bool visible;
    private string why = "";
    private int whyStage;

    /// <summary>Text nodes whose text was seen, in reading order.</summary>
    public IReadOnlyList<string> Seen => seen;

    /// <summary>Text nodes whose text never showed: "id: what was wrong".</summary>
    public IReadOnlyList<string> Lost => lost;

    /// <summary>Whether the current node is a text node whose text has shown.</summary>
    public bool CurrentShown => node is not null && visible;

    /// <summary>Samples the frame; call once a frame on the loop, after layout.</summary>
    public void Sample()
    {
        var current = NarrixManager.Current;
        if (!ReferenceEquals(current, node))
        {
            Finish();
            node = current;
            visible = false;
            why = "no presenter was opened";
            whyStage = 0;
        }
        if (node is null || visible || PresenterOf(node, out var presenter) is null) return;
        var (stage, problem) = presenter is null ? (0, "no presenter was opened") : Problem(presenter);
        if (problem is null) { visible = true; seen.Add(node.id); return; }
        // The furthest the text got tells most: a line typed off screen, not the empty frame after it.
        if (stage < whyStage) return;
        why = problem;
        whyStage = stage;
    }

    /// <summary>Closes the account of the node still open (the reading ended).</summary>
    public void Finish()
    {
        if (node is not null && !visible && PresenterOf(node, out _) is not null) lost.Add(node.id + ": " + why);
        node = null;
    }

    /// <summary>The kind of a text node's presenter (null for other nodes) and the presenter when it exists.</summary>
    private static string? PresenterOf(ChatInfoModel chat, out TextUINode? presenter)
    {
        presenter = null;
        var kind = UINodeManager.GetNodeType(chat.type, chat.sceneType, chat.actionType);
        if (UINodeManager.GetPresenterType(kind) is not { } type || !typeof(TextUINode).IsAssignableFrom(type)) return null;
        if (Stage.Get<INodeLayerStage>() is UINodeManager manager
            && manager.nodeDict.TryGetValue(UINodeManager.GetTypeStrOfType(type, chat.id), out var node))
            presenter = node as TextUINode;
        return kind;
    }

    private static (int Stage, string? Problem) Problem(TextUINode presenter)
    {
        if (presenter.ContentLabel is not { } label) return (1, "the presenter has no text label");
        if (!label.Element.ActiveInHierarchy || !label.Enabled) return (2, "its text is not active" + InactiveAt(label.Element));
        if (string.IsNullOrWhiteSpace(label.Text)) return (3, "its text is empty");
        var alpha = label.Color.A;
        for (var e = label.Element; e is not null; e = e.Parent)
        {
            foreach (var c in e.Components)
            {
                if (c is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups) goto done;
            }
        }
        done:
        if (alpha < 0.05f) return (4, string.Create(CultureInfo.InvariantCulture, $"its text is transparent (alpha {alpha:0.###})"));
        if (label.GetComponentInParent<Canvas>() is not { } canvas) return (5, "its text is on no canvas");
        var r = label.Transform.WorldRect;
        var size = canvas.Size;
        var c0 = r.Center;
        if (r.Width <= 0 || r.Height <= 0 || c0.X < 0 || c0.Y < 0 || c0.X > size.X || c0.Y > size.Y)
            return (5, string.Create(CultureInfo.InvariantCulture,
                $"its text is outside the canvas (x {r.X:0} y {r.Y:0} w {r.Width:0} h {r.Height:0}; canvas {size.X:0} × {size.Y:0})"));
        return (6, null);
    }

    private static string InactiveAt(Element e)
    {
        for (var x = e; x is not null; x = x.Parent)
            if (!x.ActiveSelf) return " (\"" + x.Name + "\" is inactive)";
        return "";
    }
}
