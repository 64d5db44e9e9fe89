using System.Numerics;
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix;

/// <summary>
/// Builds the reading stage. Each stage part (background, characters, node layer, input, audio, title
/// bar, popups) appends its builder to <see cref="Parts"/>; they run in list order on the stage root,
/// whose "UICamera" child holds what the camera shows.
/// </summary>
public static class StageScene
{
    public const string RootName = "StoryBoard";
    public const string CameraName = "UICamera";

    /// <summary>The stage of a reading: the builders of its parts, and the root built last.</summary>
    public sealed class Builders
    {
        public readonly List<Action<Element>> Parts = new();
        public Element? Root;

        /// <summary>The reader's own parts are in <see cref="Parts"/> (see <c>ReaderStage.Install</c>).</summary>
        public bool ReaderPartsAdded;
    }

    private static Builders Current => ReadingSession.Current.State<Builders>();

    /// <summary>Builders of this reading's stage parts; each gets the stage root.</summary>
    public static List<Action<Element>> Parts => Current.Parts;

    /// <summary>The stage root of the scene built last in this reading; none before the first.</summary>
    public static Element? Root
    {
        get => Current.Root;
        private set => Current.Root = value;
    }

    public static void Build(Scene scene)
    {
        var root = new Element(RootName);
        // The canvas sizes its own element to the screen.
        root.AddComponent<Canvas>();
        var camera = new Element(CameraName, root);
        Stretch(camera);
        root.AddComponent<NativeCallUnity>();
        Root = root;
        foreach (var part in Parts.ToArray())
        {
            try { part(root); }
            catch (Exception ex) { Log.Exception(ex, "stage part"); }
            Orvo.Engine.Platform.StartTrace.Mark("stage part " + part.Method.DeclaringType?.Name + "." + part.Method.Name);
        }
    }

    /// <summary>Shows why the chapter cannot start, with a way back to the library.</summary>
    public static void ShowLaunchFailure(string reason)
    {
        var root = Root;
        if (root is null || root.IsDestroyed) return;
        var panel = root.Find(LaunchFailurePanel.ElementName)?.GetComponent<LaunchFailurePanel>()
                    ?? LaunchFailurePanel.Create(root);
        panel.Show(reason);
    }

    internal static void Stretch(Element e)
    {
        e.Transform.SetAnchors(Vector2.Zero, Vector2.One);
        e.Transform.SizeDelta = Vector2.Zero;
        e.Transform.AnchoredPosition = Vector2.Zero;
    }
}
