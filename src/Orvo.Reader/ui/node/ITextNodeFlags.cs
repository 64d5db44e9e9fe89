namespace Orvo.Narrix.UI.Node;

/// <summary>The two switches the node manager sets on the text presenter before it opens or closes a node.</summary>
public interface ITextNodeFlags
{
    /// <summary>True: the box pops in; false: it continues the previous narration box and resizes.</summary>
    bool isNewOpen { get; set; }

    /// <summary>True: the box fades and shrinks away; false: it stays (text cleared) for the next node.</summary>
    bool isShowCloseAni { get; set; }
}
