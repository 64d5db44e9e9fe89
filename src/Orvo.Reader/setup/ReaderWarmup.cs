using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Resources;
using Orvo.Engine.Text;
using Orvo.Narrix.UI.Popup;
using Res = Orvo.Engine.Resources.Resources;

namespace Orvo.Narrix.Setup;

/// <summary>
/// What a reading's first node needs that does not depend on the chapter, made ahead on a worker
/// while the start goes on: the default fonts (and a first layout), and the stage's templates read, their shapes drawn
/// and their components' settings looked up (the chrome first, then the text presenters). Each is what the loop thread would
/// otherwise make, the first time, on the way to the first node; all of it is cached where the loop
/// looks for it and is safe to make on another thread. Start it once the font settings are applied.
/// </summary>
public static class ReaderWarmup
{
    // In the order the first node meets them.
    private static readonly string[] templates =
    [
        AutoReadUI.TemplatePath, PopupTemplates.ReadingProgress, PopupTemplates.TopTitle,
        "Prefabs/Node/ActionUINode", "Prefabs/Node/ChatUINode", Orvo.Narrix.UI.Character.CharacterManager.RolePath,
    ];

    /// <summary>Starts the work on a worker; the returned task ends with it (nobody needs to wait for it).</summary>
    public static Task Begin()
    {
        // The work belongs to no reading: it must not carry the caller's along.
        using (ExecutionContext.SuppressFlow()) return Task.Run(Run);
    }

    private static void Run()
    {
        // The script engine's first state loads the native library and NLua's own tables; a state of
        // its own, closed at once, leaves the reader's to be made in a fraction of that.
        var scripts = Task.Run(WarmScripts);
        try
        {
            // The templates' component names resolve as the reader's setup will let them. Both are
            // idempotent and safe on any thread: the bindings are made once, by their type's initialiser,
            // which a second caller waits for.
            Orvo.Engine.UI.UIBindings.Install();
            ComponentTypes.RegisterAssembly(typeof(ReaderWarmup).Assembly);
            // A first layout compiles the layouter's code, so the title's and the first line's need not.
            _ = TextLayouter.Layout("Aa", new TextStyle(FontLibrary.Default, 32), 100, wrap: true);
            foreach (var path in templates)
            {
                _ = Res.Load<Template>(path);
                SpriteWarmup.DrawAhead(path);
            }
            // The serializer's first use (the reading path reads its stored pieces back when a chapter
            // opens) sets up its options and converters once per process: here rather than on the loop.
            _ = System.Text.Json.JsonSerializer.Deserialize("[\"a\"]", ReadPathJson.Default.StringArray);
            _ = FontLibrary.Bold;
        }
        catch (Exception ex) { Log.Exception(ex, "ReaderWarmup"); }
        scripts.Wait();
    }

    private static void WarmScripts()
    {
        try
        {
            using var lua = new NLua.Lua();
            lua.LoadCLRPackage();
            lua.DoString("return 1", "warm-up");
        }
        catch (Exception ex) { Log.Exception(ex, "ReaderWarmup"); }
    }
}
