using Orvo.Engine;
using Orvo.Scripting;

namespace Orvo.Narrix.Setup;

/// <summary>
/// How a reading starts: the first scene holds the hot-update manager, whose game manager runs the
/// start-up chunks (the second defines the story-script functions) and then shows the launch.
/// </summary>
public static class ReaderStart
{
    public static void Begin()
    {
        var loop = EngineLoop.Current;
        if (!loop.Scenes.IsRegistered(SceneLoader.Launch)) SceneLoader.RegisterScenes(loop.Scenes);
        GameManager.LaunchReady -= OnLaunchReady;
        GameManager.LaunchReady += OnLaunchReady;
        var first = new Element("HotUpdate");
        first.AddComponent<HotUptataManager>();
    }

    private static void OnLaunchReady() => SceneLoader.LoadLaunch();
}
