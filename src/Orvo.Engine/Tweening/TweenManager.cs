namespace Orvo.Engine.Tweening;

/// <summary>Runs the loop's tweens once per frame.</summary>
public sealed class TweenManager
{
    private readonly EngineLoop loop;

    internal TweenManager(EngineLoop loop) => this.loop = loop;

    internal void Update() { _ = loop; }
}
