using Orvo.Engine;

namespace Orvo.Narrix.UI.Popup;

/// <summary>Keeps the chrome drawn above the story parts, whatever order the stage built them in.</summary>
public class ChromeLayer : Component
{
    protected override void Start() => Element.SetAsLastSibling();
}
