using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.Narrix.UI;

/// <summary>Why skip waits at a node; <see cref="None"/> lets it go on.</summary>
public enum SkipStop
{
    None,
    /// <summary>A choice, a dress-up selection or a picture choice: the reader chooses.</summary>
    Choice,
    /// <summary>The name entry: the reader types.</summary>
    Name,
    /// <summary>Something to pay for.</summary>
    Payment,
    /// <summary>A call rings: the reader answers it.</summary>
    Call,
    /// <summary>The chapter's last node: its reward is the reader's to take.</summary>
    End,
    /// <summary>A node not read in an earlier reading (unless the reader lets skip pass those too).</summary>
    Unread,
}

/// <summary>Where fast-forwarding stops: it never goes past a decision, a payment or (by default) a line not read before.</summary>
public static class SkipRules
{
    public static SkipStop StopAt(ChatInfoModel node, bool skipUnread)
    {
        if (node.type == NodeTypes.SelectRoleName) return SkipStop.Name;
        if (node.type.Contains("select", StringComparison.Ordinal)) return SkipStop.Choice;
        if (NarrixManager.GetOperation(node.id) is { Paid: false } operation && OptionPrices.PriceOf(operation) > 0) return SkipStop.Payment;
        if (node.phoneStatus is "called" or "call") return SkipStop.Call;
        if (node.end) return SkipStop.End;
        if (!skipUnread && !ReadNodes.IsRead(node.id)) return SkipStop.Unread;
        return SkipStop.None;
    }
}
