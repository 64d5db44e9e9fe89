using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Narrix.Audio;
using Orvo.Narrix.Input;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Narrix.UI;

/// <summary>
/// The parts of the reading stage built so far, in drawing order: the audio, the tap catcher, the
/// node layer under the UI camera, and the presenters by kind. Later parts (background, characters,
/// popups) add their builders and presenters here the same way. Every reading of a host runs this
/// once, filling that reading's tables.
/// </summary>
public static class ReaderStage
{
    public static void Install()
    {
        var stage = ReadingSession.Current.State<StageScene.Builders>();
        if (stage.ReaderPartsAdded) return;
        stage.ReaderPartsAdded = true;
        foreach (var (kind, type) in TextPresenters.All) UINodeManager.RegisterPresenter(kind, type);
        foreach (var (kind, type) in OptionPresenters.All) UINodeManager.RegisterPresenter(kind, type);
        foreach (var (kind, type) in NameItemPresenters.All) UINodeManager.RegisterPresenter(kind, type);
        StageScene.Parts.Add(root => new Element("Audio", root).AddComponent<AudioManager>());
        StageScene.Parts.Add(root =>
        {
            var input = new Element("Input", root);
            StageScene.Stretch(input);
            input.AddComponent<InputManager>();
        });
        StageScene.Parts.Add(root =>
        {
            var nodes = new Element("Nodes", root);
            StageScene.Stretch(nodes);
            var camera = new Element(UINodeManager.UICameraName, nodes);
            StageScene.Stretch(camera);
            var layer = new Element(UINodeManager.NodeLayerName, camera);
            StageScene.Stretch(layer);
            nodes.AddComponent<UINodeManager>();
        });
        ChromeStage.Install();
    }
}
