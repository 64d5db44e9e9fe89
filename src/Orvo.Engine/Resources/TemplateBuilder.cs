/*
 * Turns a template's JSON into a detached element tree by recursion. BuildNode creates an element,
 * applies its keys, then its components, then its children; a child with a "template" text goes to
 * BuildNested, which builds that other template and lays the node's own entries over the result. A
 * nested template gets its own TemplateContext but shares the list of fixups and the set of open
 * templates. Settings that hold references wait in that list until Build runs it, after the last
 * node exists.
 */
using System.Text.Json.Nodes;

namespace Orvo.Engine.Resources;

/// <summary>
/// Builds a template's tree outside every scene, so no lifecycle method runs on a half-built tree;
/// references are set once all of it exists.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Counts the outermost template too: with 16 open, the next one is refused.
    /// </summary>
    private const int MaxNesting = 16;
    private static readonly HashSet<string> elementKeys = ["version", "name", "active", "tag", "rect", "components", "children", "template"];

    public static Element? Build(Template template, ITemplateAssets assets, EngineLoop loop)
    {
        var fixups = new List<Action>();
        var ctx = new TemplateContext(template, assets, fixups, new HashSet<Template>());
        var root = BuildTemplate(ctx, null, loop);
        if (root is null) return null;
        // Running these only now lets a setting refer to an element that comes later in the JSON
        // than its own.
        foreach (var fix in fixups) fix();
        return root;
    }

    private static Element? BuildTemplate(TemplateContext ctx, Element? parent, EngineLoop loop)
    {
        if (ctx.Open.Count >= MaxNesting) { ctx.Warn($"templates are nested more than {MaxNesting} deep; the rest is left out."); return null; }
        if (!ctx.Open.Add(ctx.Template)) { ctx.Warn("it nests itself; the inner copy is left out."); return null; }
        // Removing the template afterwards means Open holds just the current chain, so two
        // siblings may use the same template while one inside itself is refused.
        try { return BuildNode(ctx, ctx.Template.Root, parent, loop, isRoot: true); }
        finally { ctx.Open.Remove(ctx.Template); }
    }

    private static Element? BuildNode(TemplateContext ctx, JsonObject node, Element? parent, EngineLoop loop, bool isRoot)
    {
        if (!isRoot && Str(node["template"]) is { } path) return BuildNested(ctx, node, path, parent, loop);

        var name = Str(node["name"]) ?? "";
        var e = Element.CreateDetached(name, parent, loop);
        // Set before any component is read, because references are looked up from this root; in a
        // nested template they start at the nested root, not the outermost one.
        if (isRoot) ctx.Root = e;
        ApplyElementKeys(ctx, node, e, RectValues.Default);
        ApplyComponents(ctx, node, e);
        BuildChildren(ctx, node, e, loop);
        return e;
    }

    private static Element? BuildNested(TemplateContext ctx, JsonObject node, string path, Element? parent, EngineLoop loop)
    {
        var where = parent is null ? path : parent.Path + "/" + (Str(node["name"]) ?? path);
        Template? nested = null;
        try { nested = ctx.Assets.GetTemplate(path); }
        catch (Exception ex) { Log.Exception(ex, $"template '{ctx.Template.Name}' nested '{path}'"); }
        if (nested is null) { ctx.Warn($"'{where}': nested template '{path}' could not be found."); return null; }
        TemplateRecords.RememberKey(nested, path);
        // A nested template with no asset source of its own uses that of the template around it.
        var inner = new TemplateContext(nested, nested.Assets ?? ctx.Assets, ctx.Fixups, ctx.Open);
        var e = BuildTemplate(inner, parent, loop);
        if (e is null) return null;
        // The counts must be taken before the node adds its own parts. If the nested template made
        // 3 children and the node adds 1, the record says 3 while the element has 4.
        var own = new TemplateRecords.NestedRecord(path, nested, e.Components.Count, e.ChildCount);
        // Uses the outer context, so references and assets named in this node belong to the
        // enclosing template; the rect starts from what the nested template set instead of the
        // defaults.
        ApplyElementKeys(ctx, node, e, RectValues.Of(e.Transform));
        ApplyComponents(ctx, node, e);
        BuildChildren(ctx, node, e, loop);
        TemplateRecords.Nested.AddOrUpdate(e, own);
        return e;
    }

    private static void ApplyElementKeys(TemplateContext ctx, JsonObject node, Element e, RectValues start)
    {
        foreach (var (key, _) in node)
            if (!elementKeys.Contains(key)) ctx.Warn($"'{e.Path}': unknown key '{key}'.");
        // Matters for a nested root, which keeps the name from its own template unless this node
        // gives one.
        if (node["name"] is { } n && Str(n) is { } name) e.Name = name;
        if (node["active"] is { } a)
        {
            if (a is JsonValue av && av.TryGetValue<bool>(out var active)) e.SetActive(active);
            else ctx.Warn($"'{e.Path}': \"active\" is not true or false.");
        }
        if (node["tag"] is { } t)
        {
            if (Str(t) is { } tag) e.Tag = tag;
            else ctx.Warn($"'{e.Path}': \"tag\" is not a text.");
        }
        if (node["rect"] is { } r && r is not JsonObject) ctx.Warn($"'{e.Path}': \"rect\" is not an object.");
        RectValues.Read(node["rect"] as JsonObject, start, ctx.Warn, e.Path).ApplyTo(e.Transform);
    }

    private static void ApplyComponents(TemplateContext ctx, JsonObject node, Element e)
    {
        if (node["components"] is not { } list) return;
        if (list is not JsonArray arr) { ctx.Warn($"'{e.Path}': \"components\" is not a list."); return; }
        foreach (var item in arr)
        {
            if (item is not JsonObject obj || Str(obj["type"]) is not { } typeName)
            {
                ctx.Warn($"'{e.Path}': a component has no \"type\".");
                continue;
            }
            var type = ComponentTypes.Resolve(typeName);
            if (type is null) { ctx.Warn($"'{e.Path}': unknown component type '{typeName}'."); continue; }
            Component c;
            // A component that cannot be made is skipped with a warning, and the rest of the list
            // still goes on.
            try { c = e.AddComponent(type); }
            catch (Exception ex)
            {
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                ctx.Warn($"'{e.Path}': component '{typeName}' could not be made: {inner.Message}");
                continue;
            }
            // Assets are handed over before any setting is applied.
            if (c is ITemplateAssetUser user) user.UseAssets(ctx.Assets);
            var given = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (key, value) in obj)
            {
                if (key == "type") continue;
                var m = TemplateMember.Find(type, key);
                if (m is null) { ctx.Warn($"'{e.Path}': {typeName} has no setting '{key}'."); continue; }
                // Stores the member's own name rather than the JSON spelling ("enabled" gives
                // "Enabled"), and does so even if the value then fails to read.
                given.Add(m.Name);
                var where = $"'{e.Path}' {typeName}.{key}";
                if (TemplateValues.NeedsTree(m.Type))
                {
                    // Such settings are applied after all the plain ones, whatever their order in
                    // the JSON.
                    ctx.Fixups.Add(() =>
                    {
                        if (TemplateValues.TryRead(value, m.Type, ctx, where, out var v)) TemplateValues.SetMember(m, c, v, ctx, where);
                    });
                }
                else if (TemplateValues.TryRead(value, m.Type, ctx, where, out var v)) TemplateValues.SetMember(m, c, v, ctx, where);
            }
            TemplateRecords.GivenSettings.AddOrUpdate(c, given);
        }
    }

    private static void BuildChildren(TemplateContext ctx, JsonObject node, Element e, EngineLoop loop)
    {
        if (node["children"] is not { } list) return;
        if (list is not JsonArray arr) { ctx.Warn($"'{e.Path}': \"children\" is not a list."); return; }
        foreach (var child in arr)
        {
            // The result is not needed: a built child is already under its parent, and a nested
            // one that failed has been warned about.
            if (child is JsonObject co) BuildNode(ctx, co, e, loop, isRoot: false);
            else ctx.Warn($"'{e.Path}': a child is not an object.");
        }
    }

    /// <summary>
    /// Null for a missing node and for any value that is not text, so a number 5 counts as no name.
    /// </summary>
    internal static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
