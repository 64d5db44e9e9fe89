namespace Orvo.Narrix.Contracts;

/// <summary>A presenter that shows the diamond balance (the dress-up node) and takes the host's balance pushes.</summary>
public interface IDiamondListener
{
    void UpdateDiamondNumber(string result);
    void ShowOrHideDiamond(string result);
}
