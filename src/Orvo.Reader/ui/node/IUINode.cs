using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>The lifecycle of a node presenter: created once, opened per node, closed.</summary>
public interface IUINode
{
    /// <summary>Once, right after the presenter's element was made from its template: find children, wire buttons.</summary>
    void OnCreate();

    /// <summary>Every time a node of this kind opens; null from a pre-load (show the empty frame, or nothing).</summary>
    void OnOpen(ChatInfoModel? chat);

    /// <summary>When the node closes: start the close animation and hide at its end.</summary>
    void OnClose();
}
