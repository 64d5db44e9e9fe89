/*
 * Converts setting values to and from template JSON. TemplateMember asks CanConvert which members
 * count as settings, and TemplateBuilder asks NeedsTree which of them must wait until the tree is
 * whole. TryRead deals with null and with failure and leaves the choice by type to TryReadCore,
 * which calls TryRead again for list items and object members. TryWrite goes the other way,
 * turning assets into their keys and elements into paths below a given root. Answers about types
 * and default instances are kept in static concurrent dictionaries shared by all callers.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json.Nodes;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;

namespace Orvo.Engine.Resources;

/// <summary>
/// Conversions between template JSON and setting values: text, numbers, flags, enums (by name),
/// vectors ([x, y, ...]), colours ("#RRGGBBAA" or [r, g, b, a]), lists and arrays, plain objects,
/// assets by name, and references ("@Path" or {"ref": "Path", "component": "Type"}) within the template.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// Holds answers for whole questions only: the recursive overloads bypass both caches, since an
    /// answer found deeper down depends on the depth left.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> convertible = new();

    /// <summary>A value that could not be found, already warned about: the setting keeps its default.</summary>
    private static readonly object missing = new();
    private static readonly ConcurrentDictionary<Type, bool> needsTree = new();

    public static bool CanConvert(Type type) => convertible.GetOrAdd(type, t => CanConvert(t, 0));

    private static bool CanConvert(Type t, int depth)
    {
        // Depth grows by one for each list or array around the item, so six layers around an int
        // pass and a seventh makes the type unsupported.
        if (depth > 6) return false;
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
            || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color)
            || t == typeof(Sprite) || t == typeof(Texture2D) || t == typeof(AnimationClip) || t == typeof(Template)
            || t == typeof(Element) || typeof(Component).IsAssignableFrom(t))
            return true;
        if (ElementType(t) is { } item) return CanConvert(item, depth + 1);
        // An object type is accepted by its shape alone. Its members are not examined here; those
        // that cannot be converted are dropped when TemplateMember lists them.
        return IsPlainObject(AsSettings(t));
    }

    /// <summary>Whether a value of this type can only be read once the whole tree exists (it holds references).</summary>
    public static bool NeedsTree(Type type) => needsTree.GetOrAdd(type, t => NeedsTree(t, 0));

    private static bool NeedsTree(Type t, int depth)
    {
        // Ends the recursion for a type that contains itself, such as a class with a list of its
        // own kind, which would otherwise never finish.
        if (depth > 6) return false;
        if (t == typeof(Element) || typeof(Component).IsAssignableFrom(t)) return true;
        if (ElementType(t) is { } item) return NeedsTree(item, depth + 1);
        var settings = AsSettings(t);
        // One member that holds a reference, at any level searched, is enough to make the whole
        // object wait for the tree.
        return IsPlainObject(settings) && TemplateMember.Of(settings).Any(m => NeedsTree(m.Type, depth + 1));
    }

    /// <summary>
    /// Only arrays and exactly List&lt;T&gt; count as lists; a member declared as an interface such
    /// as IList&lt;T&gt; gives null here and is then no plain object either.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The declared type of a template member, as a settings object's type.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2068", Justification = "Member types are our own types or System ones (never settings objects); the native build roots our assemblies (Orvo.App.csproj, NarrixAot), which keeps their constructors and members.")]
    [return: DynamicallyAccessedMembers(ReflectedMembers.SettingsMembers)]
    private static Type AsSettings(Type t) => t;

    /// <summary>
    /// Needs a class with a public parameterless constructor, because reading creates the instance
    /// itself. Structs, abstract classes, delegates, collections and types in System namespaces are
    /// left out.
    /// </summary>
    private static bool IsPlainObject([DynamicallyAccessedMembers(ReflectedMembers.SettingsMembers)] Type t) =>
        t.IsClass && !t.IsAbstract && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(Element) && !typeof(IEnumerable).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    // ---- reading ----------------------------------------------------------------------------

    /// <summary>Reads a value; false (with a warning naming <paramref name="where"/>) when it cannot.</summary>
    public static bool TryRead(JsonNode? node, Type type, TemplateContext ctx, string where, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            // A JSON null is a proper value for a class or a nullable type, so the result is true
            // with a null value; for a plain int it is a failure.
            if (!type.IsValueType || nullable is not null) return true;
            return Fail(ctx, where, type, node);
        }
        var t = nullable ?? type;
        if (TryReadCore(node, t, ctx, where, out value))
        {
            // The core has three outcomes: a value, false for JSON of the wrong shape, and true
            // with the missing marker when it has already warned. The marker becomes false here
            // without a second warning, and must not reach a setter.
            if (!ReferenceEquals(value, missing)) return true;
            value = null;
            return false;
        }
        value = null;
        return Fail(ctx, where, type, node);
    }

    private static bool Fail(TemplateContext ctx, string where, Type type, JsonNode? node)
    {
        ctx.Warn($"{where}: {Describe(node)} is not a {type.Name}.");
        return false;
    }

    private static string Describe(JsonNode? n)
    {
        var s = n?.ToJsonString() ?? "null";
        // Keeps a large object or list from filling the log: past 60 characters the text is cut
        // and marked with an ellipsis.
        return s.Length > 60 ? s[..60] + "…" : s;
    }

    private static bool TryReadCore(JsonNode node, Type t, TemplateContext ctx, string where, out object? value)
    {
        value = null;
        if (t == typeof(string)) return TryString(node, out var s) && Set(s, out value);
        if (t == typeof(bool)) return node is JsonValue bv && bv.TryGetValue<bool>(out var b) && Set(b, out value);
        // Numbers are read as double, so 3.0 is a valid int while 3.5 and 3000000000 are refused;
        // the range test has to come before the cast.
        if (t == typeof(int)) return TryNumber(node, out var i) && i == Math.Floor(i) && i >= int.MinValue && i <= int.MaxValue && Set((int)i, out value);
        if (t == typeof(long)) return TryNumber(node, out var l) && l == Math.Floor(l) && Set((long)l, out value);
        if (t == typeof(float)) return TryNumber(node, out var f) && Set((float)f, out value);
        if (t == typeof(double)) return TryNumber(node, out var d) && Set(d, out value);
        if (t.IsEnum)
        {
            // Enum.TryParse also accepts digits, so text that parses as an int is turned down: an
            // enum must be given by name, in any case of letters.
            if (TryString(node, out var name) && Enum.TryParse(t, name, ignoreCase: true, out var ev) && !int.TryParse(name, out _))
                return Set(ev, out value);
            return false;
        }
        if (t == typeof(Vector2)) return TryFloats(node, 2, 2, out var v2) && Set(new Vector2(v2[0], v2[1]), out value);
        // Two numbers are enough, with z then 0: [4, 5] gives (4, 5, 0).
        if (t == typeof(Vector3)) return TryFloats(node, 2, 3, out var v3) && Set(new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0), out value);
        if (t == typeof(Vector4)) return TryFloats(node, 4, 4, out var v4) && Set(new Vector4(v4[0], v4[1], v4[2], v4[3]), out value);
        if (t == typeof(Color))
        {
            // Text is settled here, so a malformed hex colour fails without being tried as a list.
            if (TryString(node, out var hex)) return Color.TryParseHex(hex, out var c) && Set(c, out value);
            // Alpha is 1 when only three numbers are given.
            return TryFloats(node, 3, 4, out var ca) && Set(new Color(ca[0], ca[1], ca[2], ca.Length > 3 ? ca[3] : 1), out value);
        }
        // Sprites go through the providers first so that names like "shape:pill" work; the other
        // asset kinds ask the template's source directly.
        if (t == typeof(Sprite)) return TryAsset(node, ctx, where, "sprite", k => SpriteProviders.Resolve(k, ctx.Assets), out value);
        if (t == typeof(Texture2D)) return TryAsset(node, ctx, where, "texture", ctx.Assets.GetTexture, out value);
        if (t == typeof(Template)) return TryAsset(node, ctx, where, "template", ctx.Assets.GetTemplate, out value);
        if (t == typeof(AnimationClip))
        {
            // An object is a clip written in place, the form TryWrite produces for a clip with no
            // remembered key; text is a name to look up.
            if (node is JsonObject co) return (value = AnimationClipJson.Read(co, ctx.Template.Name)) is not null;
            return TryAsset(node, ctx, where, "clip", ctx.Assets.GetClip, out value);
        }
        if (t == typeof(Element) || typeof(Component).IsAssignableFrom(t)) return TryReference(node, t, ctx, where, out value);
        if (ElementType(t) is { } itemType)
        {
            if (node is not JsonArray arr) return false;
            var items = new List<object?>();
            // An item that cannot be read is dropped with its own warning and later ones move up:
            // for an int list, [1, "x", 3] gives 1 and 3. The array below is therefore sized by
            // the items read, not by the JSON.
            for (var i = 0; i < arr.Count; i++)
                if (TryRead(arr[i], itemType, ctx, $"{where}[{i}]", out var item)) items.Add(item);
            if (t.IsArray)
            {
                if (ListTypes.NewArray(t, items.Count) is not { } a) return NoListMaker(ctx, where, itemType, out value);
                for (var i = 0; i < items.Count; i++) a.SetValue(items[i], i);
                value = a;
            }
            else
            {
                if (ListTypes.NewList(t) is not { } list) return NoListMaker(ctx, where, itemType, out value);
                foreach (var item in items) list.Add(item);
                value = list;
            }
            return true;
        }
        var settings = AsSettings(t);
        if (IsPlainObject(settings))
        {
            if (node is not JsonObject obj) return false;
            // Starts from a new instance, so settings the JSON leaves out, or gives wrongly, keep
            // what the constructor set. The finished object replaces the member's old value;
            // nothing is merged from it.
            var instance = Activator.CreateInstance(settings)!;
            foreach (var (key, child) in obj)
            {
                var m = TemplateMember.Find(settings, key);
                if (m is null) { ctx.Warn($"{where}: {t.Name} has no setting '{key}'."); continue; }
                if (TryRead(child, m.Type, ctx, $"{where}.{key}", out var mv)) SetMember(m, instance, mv, ctx, where);
            }
            value = instance;
            return true;
        }
        return false;
    }

    private static bool NoListMaker(TemplateContext ctx, string where, Type itemType, out object? value)
    {
        ctx.Warn($"{where}: no list of {itemType.Name} is registered with ListTypes; the setting keeps its default.");
        value = missing;
        // True together with the missing marker tells TryRead that the warning has been given and
        // the setting is to be left alone.
        return true;
    }

    public static void SetMember(TemplateMember m, object target, object? value, TemplateContext ctx, string where)
    {
        // A setter may throw on a value it does not accept; that costs this one setting, and the
        // remaining ones are still applied. Reflection wraps a property setter's exception, so the
        // inner message is the useful one.
        try { m.Set(target, value); }
        catch (Exception ex)
        {
            var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
            ctx.Warn($"{where}: setting {m.Name} failed: {inner.Message}");
        }
    }

    private static bool TryAsset(JsonNode node, TemplateContext ctx, string where, string kind, Func<string, object?> get, out object? value)
    {
        value = null;
        // A wrong type or an empty name is a shape error reported by TryRead, unlike a good name
        // with no asset behind it, which is warned about below.
        if (!TryString(node, out var key) || key.Length == 0) return false;
        try { value = get(key); }
        catch (Exception ex) { Log.Exception(ex, $"template '{ctx.Template.Name}' {kind} '{key}'"); }
        if (value is null)
        {
            ctx.Warn($"{where}: {kind} '{key}' could not be found.");
            value = missing;
            return true;
        }
        // Lets TryWrite give back the key the template used instead of the asset's own name. An
        // asset asked for by two keys keeps the latest.
        TemplateRecords.RememberKey(value, key);
        return true;
    }

    private static bool TryReference(JsonNode node, Type t, TemplateContext ctx, string where, out object? value)
    {
        value = null;
        string? path;
        Type lookFor = t;
        if (TryString(node, out var s))
        {
            if (!s.StartsWith('@')) return false;
            path = s[1..];
        }
        else if (node is JsonObject o && o["ref"] is { } r && TryString(r, out var rp))
        {
            path = rp;
            if (o["component"] is { } cn)
            {
                if (!TryString(cn, out var typeName)) return false;
                var ct = ComponentTypes.Resolve(typeName);
                if (ct is null || !t.IsAssignableFrom(ct) && t != typeof(Element))
                {
                    ctx.Warn($"{where}: component type '{typeName}' is unknown or not a {t.Name}.");
                    value = missing;
                    return true;
                }
                lookFor = ct;
            }
        }
        else return false;

        // The search starts at the root of the template the setting was written in, which is why
        // this may only run once that tree is complete.
        var target = ctx.Root.Find(path.Trim('/'));
        if (target is null) { ctx.Warn($"{where}: no element at '{path}'."); value = missing; return true; }
        if (t == typeof(Element) && lookFor == t) { value = target; return true; }
        // Without a "component" entry this looks for the member's declared type; with one, for the
        // named type.
        var c = target.GetComponent(lookFor);
        if (c is null) { ctx.Warn($"{where}: '{path}' has no {lookFor.Name}."); value = missing; return true; }
        value = c;
        return true;
    }

    /// <summary>
    /// Always true, so that an assignment can end a chain of conditions in TryReadCore.
    /// </summary>
    private static bool Set(object v, out object? value) { value = v; return true; }

    private static bool TryString(JsonNode node, out string s)
    {
        s = "";
        return node is JsonValue v && v.TryGetValue<string>(out s!);
    }

    private static bool TryNumber(JsonNode node, out double d)
    {
        d = 0;
        // Text holding digits is not a number here: "5" in quotes is refused.
        return node is JsonValue v && v.TryGetValue<double>(out d) && double.IsFinite(d);
    }

    private static bool TryFloats(JsonNode node, int min, int max, out float[] values)
    {
        values = [];
        // The length of the result tells the caller how many numbers were given, as for a colour
        // with 3 or 4. One bad entry fails the whole list.
        if (node is not JsonArray a || a.Count < min || a.Count > max) return false;
        values = new float[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] is not { } item || !TryNumber(item, out var d)) return false;
            values[i] = (float)d;
        }
        return true;
    }

    // ---- writing ----------------------------------------------------------------------------

    /// <summary>The JSON for a value; false when it cannot be written (a reference outside the tree, say).</summary>
    public static bool TryWrite(object? value, Type type, Element root, out JsonNode? node)
    {
        node = null;
        // A null node with true means a JSON null is to be written; only false means the setting
        // must be left out.
        if (value is null) return true;
        switch (value)
        {
            case string s: node = s; return true;
            case bool b: node = b; return true;
            case int i: node = i; return true;
            case long l: node = l; return true;
            // JSON has no NaN or infinity: such a setting is left out rather than breaking the file.
            case float f: if (!float.IsFinite(f)) return false; node = f; return true;
            case double d: if (!double.IsFinite(d)) return false; node = d; return true;
            case Enum e: node = e.ToString(); return true;
            case Vector2 v2: return Finite(out node, v2.X, v2.Y);
            case Vector3 v3: return Finite(out node, v3.X, v3.Y, v3.Z);
            case Vector4 v4: return Finite(out node, v4.X, v4.Y, v4.Z, v4.W);
            case Color c: node = c.ToHex(); return true;
            case Sprite sp: node = TemplateRecords.KeyOf(sp) ?? sp.Name; return true;
            case Texture2D tx: node = TemplateRecords.KeyOf(tx) ?? tx.Name; return true;
            case Template tp: node = TemplateRecords.KeyOf(tp) ?? tp.Name; return true;
            case AnimationClip clip:
                // A clip with no remembered key is written out in full, since its name alone might
                // not lead back to it.
                node = TemplateRecords.KeyOf(clip) is { } key ? JsonValue.Create(key) : AnimationClipJson.Write(clip);
                return true;
            case Element el:
                if (ReferencePath(root, el) is not { } ep) return false;
                node = "@" + ep;
                return true;
            case Component comp:
                if (ReferencePath(root, comp.Element) is not { } cp) return false;
                var declared = Nullable.GetUnderlyingType(type) ?? type;
                // The short form is used only if looking up the declared type on that element
                // finds this very component. If another matching component comes first, the type
                // is written as well, for example {"ref": "Panel", "component": "..."}.
                node = comp.Element.GetComponent(declared) == comp
                    ? JsonValue.Create("@" + cp)
                    : new JsonObject { ["ref"] = cp, ["component"] = ComponentTypes.NameOf(comp.GetType()) };
                return true;
        }
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (ElementType(t) is { } itemType && value is IEnumerable seq)
        {
            var arr = new JsonArray();
            foreach (var item in seq)
            {
                // Items that cannot be written are skipped, so the list may come out shorter; a
                // null item is kept as a JSON null.
                if (!TryWrite(item, itemType, root, out var n)) continue;
                arr.Add(n);
            }
            node = arr;
            return true;
        }
        // Goes by the value's actual type, not the declared one, so members added by a derived
        // class are written too.
        var settings = AsSettings(value.GetType());
        if (IsPlainObject(settings))
        {
            var obj = new JsonObject();
            var fresh = DefaultOf(settings);
            foreach (var m in TemplateMember.Of(settings))
            {
                if (!TryWrite(m.Get(value), m.Type, root, out var n)) continue;
                // Settings equal to those of a new instance are left out, because reading starts
                // from such an instance anyway. Comparing JSON rather than objects makes two
                // separate lists with the same content equal. With no default instance, every
                // writable member is written.
                if (fresh is not null && TryWrite(m.Get(fresh), m.Type, root, out var dn) && SameJson(n, dn)) continue;
                obj[m.JsonName] = n;
            }
            node = obj;
            return true;
        }
        return false;
    }

    private static bool Finite(out JsonNode? node, params float[] values)
    {
        node = null;
        // A single NaN or infinity rejects the whole vector, since a list with a gap could not be
        // read back.
        if (!values.All(float.IsFinite)) return false;
        node = new JsonArray(values.Select(v => (JsonNode)v).ToArray());
        return true;
    }

    /// <summary>
    /// A missing node and a JSON null count as equal. The texts are compared as they stand, so the
    /// order of object keys matters.
    /// </summary>
    public static bool SameJson(JsonNode? a, JsonNode? b) => (a?.ToJsonString() ?? "null") == (b?.ToJsonString() ?? "null");

    private static readonly ConcurrentDictionary<Type, object?> defaults = new();

    /// <summary>A fresh instance to compare settings with, or null when the type cannot make one on its own.</summary>
    public static object? DefaultOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type t)
    {
        // A stored null is an answer as well: a type whose constructor failed is not tried again.
        if (defaults.TryGetValue(t, out var known)) return known;
        object? made;
        try { made = Activator.CreateInstance(t); }
        catch { made = null; }
        // If two threads race, both get the instance stored first. It is shared by later calls, so
        // callers must only read it; a change would alter what counts as a default.
        return defaults.GetOrAdd(t, made);
    }

    /// <summary>A path that leads back to <paramref name="e"/>; null with a warning when siblings of one name make it ambiguous.</summary>
    private static string? ReferencePath(Element root, Element e)
    {
        var path = RelativePath(root, e);
        // Outside the tree there is no warning, just null; only the ambiguous case below is
        // logged.
        if (path is null) return null;
        // Checks that the path really leads back, because names need not be unique among siblings.
        if (root.Find(path) == e) return path;
        Log.Warning($"Template writer: '{e.Path}' shares its path with a sibling; the reference to it is left out.");
        return null;
    }

    /// <summary>The path of <paramref name="e"/> below <paramref name="root"/> ("" for the root), or null when outside.</summary>
    public static string? RelativePath(Element root, Element e)
    {
        var parts = new List<string>();
        for (var x = e; x is not null; x = x.Parent)
        {
            // Names were gathered from the element upwards, so they are reversed: Title, Panel
            // becomes "Panel/Title". The root's own name is not part of the path, which matches
            // how references are looked up from the root.
            if (x == root) { parts.Reverse(); return string.Join('/', parts); }
            parts.Add(x.Name);
        }
        return null;
    }
}
