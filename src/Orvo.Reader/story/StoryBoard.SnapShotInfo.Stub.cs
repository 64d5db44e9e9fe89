namespace Orvo.Narrix.Core;

// Temporary until the saved-state restore lands; the lead drops this file at merge.
public sealed partial class StoryBoard
{
    public void SetSnapShotInfo(string json) => Engine.Log.Info("SetSnapShotInfo: saved state restore is not built yet (" + json.Length + " characters).");
}
