namespace Orvo.Engine;

/// <summary>A named set of root elements. The persistent scene holds what survives scene loads.</summary>
public sealed class Scene
{
    private readonly List<Element> roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<Element> Roots => roots;
    internal List<Element> RootList => roots;

    internal void AddRoot(Element e)
    {
        if (!roots.Contains(e)) roots.Add(e);
        e.SetSceneRecursive(this);
    }

    internal void RemoveRoot(Element e) => roots.Remove(e);
    internal int IndexOfRoot(Element e) => roots.IndexOf(e);

    /// <summary>A root or descendant found by path from the roots ("Canvas/Stage").</summary>
    public Element? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
            if (r.Name == first) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    public override string ToString() => $"Scene '{Name}'";
}
