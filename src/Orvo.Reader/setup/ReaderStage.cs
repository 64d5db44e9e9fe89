using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Narrix.Audio;
using Orvo.Narrix.Input;
using Orvo.Narrix.UI;
using Orvo.Narrix.UI.Character;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Narrix.Setup;

/// <summary>
/// The parts of the reading stage built so far: the audio, and under the one UI camera in drawing
/// order the background, the characters, the tap catcher and the node layer; then the chrome; and
/// the presenters by kind. Every reading of a host runs this once, filling that reading's tables.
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
        foreach (var (kind, type) in PhonePresenters.All) UINodeManager.RegisterPresenter(kind, type);
        foreach (var (kind, type) in DressUpPresenters.All) UINodeManager.RegisterPresenter(kind, type);
        AddParts(StageScene.Parts);
        AutoReadStage.Install();
        SkipStage.Install();
        ChromeStage.Install();
        // The reader's settings (text look, audio levels) on the stage root.
        StageScene.Parts.Add(root => root.AddComponent<ComfortStage>());
    }

    /// <summary>Adds the builders of the story's parts to a list of stage builders, in drawing order.</summary>
    internal static void AddParts(List<Action<Element>> parts)
    {
        parts.Add(root => BackgroundStage.Build(Camera(root)));
        parts.Add(root => CharacterStage.Build(Camera(root)));
        parts.Add(root => new Element("Audio", root).AddComponent<AudioManager>());
        parts.Add(root =>
        {
            var input = new Element("Input", Camera(root));
            StageScene.Stretch(input);
            input.AddComponent<InputManager>();
        });
        parts.Add(root =>
        {
            var nodes = new Element("Nodes", Camera(root));
            StageScene.Stretch(nodes);
            var layer = new Element(UINodeManager.NodeLayerName, nodes);
            StageScene.Stretch(layer);
            nodes.AddComponent<UINodeManager>();
        });
    }

    /// <summary>The stage's one UI camera: what it holds is what the reader sees.</summary>
    private static Element Camera(Element root) => root.Find(StageScene.CameraName) ?? root;
}
