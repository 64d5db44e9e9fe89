/*
 * Turns an element tree into JSON by recursion. ToJsonNode stamps the format version and writes
 * the root; children go through WriteElement, which picks the full form or the nested form by
 * looking the element up in TemplateRecords. Both forms finish in WriteComponents and
 * WriteChildren and differ in what they compare against and the index they start from. The root is
 * handed down to the member values, which are written with it as context.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvo.Engine.Resources;

/// <summary>
/// Writes an element tree as a template. Defaults are left out, settings a template gave are kept,
/// assets are written by the names they were loaded by, references as paths within the tree, and
/// nested templates by their path (with what was changed on their root).
/// </summary>
public static class TemplateWriter
{
    private static readonly JsonSerializerOptions indentedOptions = new() { WriteIndented = true };

    public static string Write(Element root, bool indented = true) =>
        ToJsonNode(root).ToJsonString(indented ? indentedOptions : new JsonSerializerOptions());

    public static JsonObject ToJsonNode(Element root)
    {
        var obj = new JsonObject { ["version"] = TemplateFormat.Current };
        // Skips WriteElement on purpose of form: a root with a nested record of its own is still
        // written in full, not reduced to a template path.
        WriteElementInto(obj, root, root);
        return obj;
    }

    private static JsonObject WriteElement(Element e, Element root)
    {
        if (TemplateRecords.Nested.TryGetValue(e, out var nested)) return WriteNested(e, root, nested);
        var obj = new JsonObject();
        WriteElementInto(obj, e, root);
        return obj;
    }

    private static void WriteElementInto(JsonObject obj, Element e, Element root)
    {
        obj["name"] = e.Name;
        if (!e.ActiveSelf) obj["active"] = false;
        if (e.Tag.Length > 0) obj["tag"] = e.Tag;
        var rect = RectValues.Of(e.Transform).Write(RectValues.Default);
        if (rect.Count > 0) obj["rect"] = rect;
        // Starts at 1 because the element's constructor puts its rectangle transform at index 0,
        // and that is already written as "rect".
        WriteComponents(obj, e, root, 1);
        WriteChildren(obj, e, root, 0);
    }

    private static JsonObject WriteNested(Element e, Element root, TemplateRecords.NestedRecord rec)
    {
        var obj = new JsonObject { ["template"] = rec.Path };
        var baseNode = rec.Template.Root;
        if (e.Name != (TemplateBuilder.Str(baseNode["name"]) ?? "")) obj["name"] = e.Name;
        // A template root without a boolean "active" counts as active. If the template says false
        // and the element is active, true is written, a value the full form leaves out.
        var baseActive = baseNode["active"] is JsonValue av && av.TryGetValue<bool>(out var a) ? a : true;
        if (e.ActiveSelf != baseActive) obj["active"] = e.ActiveSelf;
        if (e.Tag != (TemplateBuilder.Str(baseNode["tag"]) ?? "")) obj["tag"] = e.Tag;
        var baseRect = RectValues.Read(baseNode["rect"] as JsonObject, RectValues.Default, null, "");
        var rect = RectValues.Of(e.Transform).Write(baseRect);
        if (rect.Count > 0) obj["rect"] = rect;
        // The recorded counts serve as start indexes: with OwnChildren at 2, children 0 and 1 are
        // passed over and writing begins at index 2.
        WriteComponents(obj, e, root, rec.OwnComponents);
        WriteChildren(obj, e, root, rec.OwnChildren);
        return obj;
    }

    private static void WriteComponents(JsonObject obj, Element e, Element root, int from)
    {
        var list = new JsonArray();
        for (var i = from; i < e.Components.Count; i++)
        {
            var c = e.Components[i];
            if (c is RectTransform || c.IsDestroyed) continue;
            list.Add((JsonNode)WriteComponent(c, root));
        }
        if (list.Count > 0) obj["components"] = list;
    }

    private static void WriteChildren(JsonObject obj, Element e, Element root, int from)
    {
        var list = new JsonArray();
        for (var i = from; i < e.ChildCount; i++)
        {
            var ch = e.GetChild(i);
            if (!ch.IsDestroyed) list.Add((JsonNode)WriteElement(ch, root));
        }
        if (list.Count > 0) obj["children"] = list;
    }

    private static JsonObject WriteComponent(Component c, Element root)
    {
        var type = c.GetType();
        var obj = new JsonObject { ["type"] = ComponentTypes.NameOf(type) };
        TemplateRecords.GivenSettings.TryGetValue(c, out var given);
        var fresh = TemplateValues.DefaultOf(type);
        foreach (var m in TemplateMember.Of(type))
        {
            object? value;
            // A getter that throws costs its own member, not the whole write.
            try { value = m.Get(c); }
            catch { continue; }
            if (!TemplateValues.TryWrite(value, m.Type, root, out var node)) continue;
            // A given setting stays even when it equals the default. Without a fresh instance to
            // compare with, everything writable is written.
            if (given?.Contains(m.Name) != true && fresh is not null && IsDefault(m, fresh, node, root)) continue;
            obj[m.JsonName] = node;
        }
        return obj;
    }

    private static bool IsDefault(TemplateMember m, object fresh, JsonNode? node, Element root)
    {
        try
        {
            // Compares the written JSON of both values, so members need no equality of their own;
            // a failure counts as not default and the member is kept.
            return TemplateValues.TryWrite(m.Get(fresh), m.Type, root, out var d) && TemplateValues.SameJson(node, d);
        }
        catch { return false; }
    }
}
