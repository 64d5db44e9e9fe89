using System.Runtime.CompilerServices;

namespace Orvo.Engine.Resources;

/// <summary>What instantiation remembers so that a tree can be written back as the template it came from.</summary>
internal static class TemplateRecords
{
    /// <summary>The key an asset was asked for by ("Sprites/bubble", "shape:pill").</summary>
    public static readonly ConditionalWeakTable<object, string> AssetKeys = new();

    /// <summary>The settings a template gave a component, written back even when they equal the defaults.</summary>
    public static readonly ConditionalWeakTable<Component, HashSet<string>> GivenSettings = new();

    /// <summary>Roots of nested templates, with how much of the root came from the nested template itself.</summary>
    public static readonly ConditionalWeakTable<Element, NestedRecord> Nested = new();

    public static void RememberKey(object asset, string key) => AssetKeys.AddOrUpdate(asset, key);

    public static string? KeyOf(object asset) => AssetKeys.TryGetValue(asset, out var k) ? k : null;

    public sealed record NestedRecord(string Path, Template Template, int OwnComponents, int OwnChildren);
}
