using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.UI;

/// <summary>How the presenters and the input ask the auto-read, guide and advance roles; a role no part plays answers no.</summary>
public static class ReadingRoles
{
    public static bool Guiding => Stage.Get<IGuide>()?.IsGuiding ?? false;

    public static bool AutoReadOn => Stage.Get<IAutoRead>()?.AutoReadSwitch ?? false;

    public static bool AutoReadRunning => Stage.Get<IAutoRead>() is { AutoReadSwitch: true, IsOpen: true };

    public static void NextBoard()
    {
        if (Stage.Get<IStoryAdvance>() is { } advance) advance.NextBoard();
        else NarrixManager.NextBoard(null, 0, false);
    }
}
