/*
 * Photographs a set of UI scenes, one PNG each, through a single real window. Run creates one
 * loop, window and root element and reuses them: for each name it empties the root, lets
 * GalleryScenes fill it, steps frames until the scene is ready, then takes the shot. It returns 2
 * without an output folder, 1 if the window does not open or a scene goes unsaved, and 0
 * otherwise.
 */
using Orvo.App.Gallery;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Raylib;
using Orvo.Engine.UI;

namespace Orvo.App.Commands;

/// <summary>
/// `narrix gallery --out DIR [--window WxH]`: opens the real window, builds each gallery scene,
/// lets it settle, and saves it as DIR/NAME.png.
/// </summary>
public static class GalleryCommand
{
    /// <summary>
    /// At the target rate of 60 frames a second this is about 15 seconds; a scene still not ready
    /// by then is shot as it stands.
    /// </summary>
    private const int MaxFramesPerScene = 900;

    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        var outDir = cl.Get("--out");
        if (string.IsNullOrWhiteSpace(outDir))
        {
            error.WriteLine("usage: narrix gallery --out DIR [--window WxH]");
            return 2;
        }
        outDir = Path.GetFullPath(outDir);
        Directory.CreateDirectory(outDir);
        var size = cl.GetSize("--window") ?? (621, 1344);

        var loop = new EngineLoop { TargetFrameRate = 60 };
        using var window = new RaylibWindow(loop, new WindowOptions { Width = size.W, Height = size.H, Title = "Narrix Reader — gallery", Resizable = false });
        if (!window.Open()) return 1;
        window.DrawListSource = () => UISystem.Of(loop).DrawList;
        var root = new Element("Gallery");
        root.AddComponent<Canvas>();

        var written = 0;
        foreach (var name in GalleryScenes.Names)
        {
            // Walks a copy, so destroying children cannot disturb the collection being enumerated.
            foreach (var child in root.Children.ToArray()) Element.DestroyImmediate(child);
            Func<bool>? ready;
            try { ready = GalleryScenes.Build(name, root); }
            catch (Exception ex)
            {
                // A scene that throws is skipped and not counted in written, so the others are
                // still shot but the run ends with 1.
                Log.Exception(ex, $"gallery scene '{name}'");
                continue;
            }
            var frames = 0;
            var pressed = false;
            while (window.IsOpen && !loop.QuitRequested)
            {
                window.Frame();
                frames++;
                // Pressing after frame 2 leaves frames 3 and 4 to show the pressed state before
                // the earliest possible shot.
                if (name == "controls" && frames == 2 && Find(root, "Button Pressed") is { } button)
                {
                    // A real press held through the shot: the pointer goes down on the button and stays.
                    var p = EventSystem.Of(loop).CanvasToScreen(button.Transform.WorldRect.Center);
                    loop.Input.PointerMove(p);
                    loop.Input.PointerDown(p);
                    pressed = true;
                }
                // A scene without a ready check counts as settled once four frames have run.
                if (frames >= 4 && (ready?.Invoke() ?? true)) break;
                if (frames >= MaxFramesPerScene) { Log.Warning($"Gallery scene '{name}' did not settle; shot as it is."); break; }
            }
            var path = Path.Combine(outDir, name + ".png");
            var saved = false;
            // The callback captures this scene's own flag, so it is set anew each time; the Frame
            // call after the request runs before the flag is read.
            window.OnScreenshotSaved = _ => saved = true;
            window.TakeScreenshot(path);
            window.Frame();
            if (pressed)
            {
                // Releases the button and runs a frame so the press does not carry over into the
                // next scene.
                loop.Input.PointerUp(loop.Input.PointerPosition);
                window.Frame();
            }
            if (saved) { written++; output.WriteLine(path); }
            else error.WriteLine($"narrix: {path} was not written.");
        }
        return written == GalleryScenes.Names.Length ? 0 : 1;
    }

    /// <summary>
    /// Depth-first search that tests the root itself first; the first match wins, and null means no
    /// element has the name.
    /// </summary>
    private static Element? Find(Element root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children)
            if (Find(c, name) is { } hit) return hit;
        return null;
    }
}
