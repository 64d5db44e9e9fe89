using System.Collections.Concurrent;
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
    public static TemplateMember[] Of(Type type) => cache.GetOrAdd(type, Discover);

    public static TemplateMember? Find(Type type, string jsonName)
    {
        foreach (var m in Of(type))
            if (string.Equals(m.Name, jsonName, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    private static TemplateMember[] Discover(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var list = new List<TemplateMember>();
        foreach (var t in chain)
        {
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            var members = new List<(int Token, TemplateMember Member)>();
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true) continue;
                if (p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                // Of the component base, only the enabled flag is a setting.
                if (t == typeof(Component) && p.Name != nameof(Component.Enabled)) continue;
                if (!TemplateValues.CanConvert(p.PropertyType)) continue;
                members.Add((Order(p, members.Count), new TemplateMember(p)));
            }
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(JsonIgnoreAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!TemplateValues.CanConvert(f.FieldType)) continue;
                members.Add((Order(f, members.Count), new TemplateMember(f)));
            }
            list.AddRange(members.OrderBy(m => m.Token).Select(m => m.Member));
        }
        return list.ToArray();
    }

    // The metadata token is the declaration order; a program compiled ahead of time has none, and
    // lists members in declaration order (properties, then fields) by itself.
    private static int Order(MemberInfo m, int listed) => m.HasMetadataToken() ? m.MetadataToken : listed;
}
