using Orvo.Core.Session;
using Orvo.Engine.Resources;

namespace Orvo.Narrix.Util;

/// <summary>
/// Where presenters take their templates: an updated one of the same path when the host's hot update
/// offers one, else the built-in resource.
/// </summary>
public sealed class TemplateSource
{
    /// <summary>The updated template for a path, or none; set by the hot update's bundle manager.</summary>
    public Func<string, Template?>? Updated { get; set; }

    public static TemplateSource Current => ReadingSession.Current.Setup.Get<TemplateSource>();

    public static Template? Load(string path)
    {
        if (Current.Updated is { } updated)
        {
            try
            {
                if (updated(path) is { } t) return t;
            }
            catch (Exception ex) { Orvo.Engine.Log.Exception(ex, "updated template " + path); }
        }
        return Orvo.Engine.Resources.Resources.Load<Template>(path);
    }
}
