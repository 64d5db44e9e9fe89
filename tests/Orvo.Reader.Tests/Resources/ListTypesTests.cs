using System.Collections;
using System.Reflection;
using Orvo.Engine;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Reader.Tests.Resources;

/// <summary>
/// A list the engine makes at run time (a template's list setting, a copy's re-pointed list of parts)
/// is made from a registered item type; a native build can make no other. Every such list our
/// components can hold must be registered, or templates and copies would lose it in both builds.
/// </summary>
public class ListTypesTests
{
    private static readonly Assembly[] Assemblies = [typeof(Component).Assembly, typeof(ChromeTemplates).Assembly];

    [Fact]
    public void EveryListAComponentCanBeGivenOrCopiedHasAMaker()
    {
        // What the program registers before its first template.
        Orvo.Engine.UI.UIBindings.Install();
        ReaderListTypes.Register();
        var missing = new SortedSet<string>();
        var seen = new HashSet<Type>();
        foreach (var type in Assemblies.SelectMany(a => a.GetTypes()).Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract))
        {
            Settings(type, type.Name, 0);
            // A copy re-points every field that holds a list of elements or components.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsList(f.FieldType, out var item) && !f.FieldType.IsArray && IsPart(item)) Check(f.FieldType, $"{type.Name}.{f.Name}");
        }
        Assert.True(missing.Count == 0, "lists without a maker (ListTypes.Register): " + string.Join(", ", missing));

        // Template settings: public settable members, and those of the settings objects they hold.
        void Settings(Type type, string where, int depth)
        {
            if (depth > 6 || !seen.Add(type)) return;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                foreach (var p in t.GetProperties(flags).Where(p => p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true))
                    Member(p.PropertyType, $"{where}.{p.Name}", depth);
                foreach (var f in t.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral))
                    Member(f.FieldType, $"{where}.{f.Name}", depth);
            }
        }

        void Member(Type type, string where, int depth)
        {
            type = Nullable.GetUnderlyingType(type) ?? type;
            if (IsList(type, out var item))
            {
                Check(type, where);
                Member(item, where + "[]", depth + 1);
            }
            else if (type.IsClass && !type.IsAbstract && type != typeof(string) && !typeof(Delegate).IsAssignableFrom(type)
                     && !typeof(Component).IsAssignableFrom(type) && type != typeof(Element) && !typeof(IEnumerable).IsAssignableFrom(type)
                     && type.GetConstructor(Type.EmptyTypes) is not null && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
                Settings(type, where, depth + 1);
        }

        void Check(Type listType, string where)
        {
            if (!ListTypes.IsRegistered(listType)) missing.Add($"{listType} ({where})");
        }
    }

    [Fact]
    public void ARegisteredListIsMadeOfItsExactType()
    {
        ReaderListTypes.Register();
        var list = ListTypes.NewList(typeof(List<Orvo.Narrix.UI.Character.Role>));
        Assert.IsType<List<Orvo.Narrix.UI.Character.Role>>(list);
        Assert.Empty(list!);
        Assert.IsType<string[]>(ListTypes.NewArray(typeof(string[]), 3));
        Assert.Equal(3, ListTypes.NewArray(typeof(string[]), 3)!.Length);
        Assert.Null(ListTypes.NewList(typeof(List<ListTypesTests>)));
        Assert.Null(ListTypes.NewList(typeof(HashSet<string>)));
    }

    private static bool IsList(Type t, out Type item)
    {
        item = t.IsArray ? t.GetElementType()! : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null!;
        return item is not null;
    }

    private static bool IsPart(Type t) => typeof(Element).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);
}
