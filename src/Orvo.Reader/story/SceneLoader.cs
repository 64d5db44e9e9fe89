using Orvo.Engine;

namespace Orvo.Narrix;

/// <summary>The reader's three scenes, each loaded in replacing mode.</summary>
public static class SceneLoader
{
    public const string Launch = "Launch";
    public const string StoryBoard = "StoryBoard";
    public const string NullScene = "Null";

    /// <summary>Registers how the three scenes are built; once per loop.</summary>
    public static void RegisterScenes(SceneManager scenes)
    {
        scenes.Register(Launch, _ => new Element("Launch").AddComponent<Launch>());
        scenes.Register(StoryBoard, StageScene.Build);
        scenes.Register(NullScene, _ => { });
    }

    public static void LoadLaunch() => EngineLoop.Current.Scenes.LoadSceneAsync(Launch);

    public static async Task LoadStoryBoard() => await Wait.For(EngineLoop.Current.Scenes.LoadSceneAsync(StoryBoard));

    public static void LoadNull() => EngineLoop.Current.Scenes.LoadSceneAsync(NullScene);
}
