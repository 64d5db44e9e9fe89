/*
 * Fetches templates by path, at once or asynchronously, and has both loaders register the
 * component types first, since a template can name the reader's own components.
 */
using Orvo.Engine.Resources;
using Res = Orvo.Engine.Resources.Resources;

namespace Orvo.Narrix.UI.Popup;

/// <summary>Loads the chrome's templates, which name the reader's own components (the toggle items, the bar).</summary>
public static class ChromeTemplates
{
    private static readonly object gate = new();
    private static bool registered;

    public static void RegisterTypes()
    {
        lock (gate)
        {
            // The flag makes repeat calls cheap, so each load can call this without checking
            // first.
            if (registered) return;
            registered = true;
        }
        ComponentTypes.RegisterAssembly(typeof(ChromeTemplates).Assembly);
        ReaderListTypes.Register();
    }

    /// <summary>
    /// Callers must handle null, the result when no template is found.
    /// </summary>
    public static Template? Load(string path)
    {
        RegisterTypes();
        return Res.Load<Template>(path);
    }

    public static ResourceRequest<Template> LoadAsync(string path)
    {
        RegisterTypes();
        return Res.LoadAsync<Template>(path);
    }
}
