using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>The first scene's start: a fresh <see cref="GameManager"/> that defines the story functions and shows the launch.</summary>
public sealed class HotUptataManager : Component
{
    /// <summary>The launch object, handed to the game manager.</summary>
    public Element? launch;

    protected override void Start() => HotUpdata();

    public GameManager HotUpdata()
    {
        if (GameManager.instance is { IsDestroyed: false } old) Element.DestroyImmediate(old.Element);
        var element = new Element("GameManager", Element);
        var manager = element.AddComponent<GameManager>();
        manager.launch = launch;
        return manager;
    }

    public void EnterGame()
    {
        Log.Info("EnterGame");
        launch?.SetActive(true);
    }
}
