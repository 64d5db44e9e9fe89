namespace Orvo.Engine.Resources;

/// <summary>One template being instantiated: its assets, its root, and the references set once the tree is whole.</summary>
internal sealed class TemplateContext
{
    public TemplateContext(Template template, ITemplateAssets assets, List<Action> fixups, HashSet<Template> open)
    {
        Template = template;
        Assets = assets;
        Fixups = fixups;
        Open = open;
    }

    public Template Template { get; }
    public ITemplateAssets Assets { get; }
    public Element Root { get; set; } = null!;
    public List<Action> Fixups { get; }

    /// <summary>Templates being built up the nesting chain, to refuse a template that nests itself.</summary>
    public HashSet<Template> Open { get; }

    public void Warn(string message) => Log.Warning($"Template '{Template.Name}': {message}");
}
