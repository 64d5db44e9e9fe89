using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Orvo.Engine.Resources;

/// <summary>A public settable property or field a template may set, named in JSON in lower camel case.</summary>
internal sealed class TemplateMember
{
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> cache = new();

    private readonly PropertyInfo? property;
    private readonly FieldInfo? field;

    private TemplateMember(PropertyInfo p) { property = p; Name = p.Name; Type = p.PropertyType; }
    private TemplateMember(FieldInfo f) { field = f; Name = f.Name; Type = f.FieldType; }

    public string Name { get; }
    public string JsonName => char.ToLowerInvariant(Name[0]) + Name[1..];
    public Type Type { get; }

    public object? Get(object target) => property is not null ? property.GetValue(target) : field!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (property is not null) property.SetValue(target, value); else field!.SetValue(target, value);
    }

    /// <summary>The members of a type in a stable order: base types first, then declaration order.</summary>
    public static TemplateMember[] Of([DynamicallyAccessedMembers(ReflectedMembers.SettingsMembers)] Type type)
    {
        if (cache.TryGetValue(type, out var known)) return known;
        var list = new List<TemplateMember>();
        Discover(type, list);
        return cache.GetOrAdd(type, list.ToArray());
    }

    public static TemplateMember? Find([DynamicallyAccessedMembers(ReflectedMembers.SettingsMembers)] Type type, string jsonName)
    {
        foreach (var m in Of(type))
            if (string.Equals(m.Name, jsonName, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    /// <summary>Adds the members of <paramref name="t"/>'s base types, then its own.</summary>
    private static void Discover([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicFields)] Type t, List<TemplateMember> list)
    {
        if (t == typeof(object)) return;
        if (t.BaseType is { } baseType) Discover(baseType, list);
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        // Fields, then properties, each in declaration order: the order of their metadata tokens
        // (the field table comes before the property table), which a native build, having no
        // tokens, keeps by listing them in declaration order.
        var fields = new List<(int Token, TemplateMember Member)>();
        foreach (var f in t.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(JsonIgnoreAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
            if (!TemplateValues.CanConvert(f.FieldType)) continue;
            fields.Add((Order(f, fields.Count), new TemplateMember(f)));
        }
        var properties = new List<(int Token, TemplateMember Member)>();
        foreach (var p in t.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true) continue;
            if (p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            // Of the component base, only the enabled flag is a setting.
            if (t == typeof(Component) && p.Name != nameof(Component.Enabled)) continue;
            if (!TemplateValues.CanConvert(p.PropertyType)) continue;
            properties.Add((Order(p, properties.Count), new TemplateMember(p)));
        }
        list.AddRange(fields.OrderBy(m => m.Token).Select(m => m.Member));
        list.AddRange(properties.OrderBy(m => m.Token).Select(m => m.Member));
    }

    private static int Order(MemberInfo m, int listed) => m.HasMetadataToken() ? m.MetadataToken : listed;
}
