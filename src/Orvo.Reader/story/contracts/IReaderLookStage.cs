namespace Orvo.Narrix.Contracts;

/// <summary>The stage part that puts the reader's settings (text look, audio levels) on the stage.</summary>
public interface IReaderLookStage
{
    /// <summary>Applies the settings now in force.</summary>
    void Refresh();
}
