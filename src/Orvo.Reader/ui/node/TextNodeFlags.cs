using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// Sets the text presenter's two switches: through <see cref="ITextNodeFlags"/>, or on a presenter
/// that keeps them as plain public bool fields or properties of the same names.
/// </summary>
internal static class TextNodeFlags
{
    // Filled from any host's thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<object, bool>?> setters = new();

    public static void SetNewOpen(IUINode node, bool value)
    {
        if (node is ITextNodeFlags flags) flags.isNewOpen = value;
        else Setter(node.GetType(), nameof(ITextNodeFlags.isNewOpen))?.Invoke(node, value);
    }

    public static void SetShowCloseAni(IUINode node, bool value)
    {
        if (node is ITextNodeFlags flags) flags.isShowCloseAni = value;
        else Setter(node.GetType(), nameof(ITextNodeFlags.isShowCloseAni))?.Invoke(node, value);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Presenters are components: Component's annotation keeps the public fields and properties of every subclass.")]
    private static Action<object, bool>? Setter(Type type, string name)
    {
        if (setters.TryGetValue((type, name), out var known)) return known;
        Action<object, bool>? setter = null;
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { FieldType: var ft } field && ft == typeof(bool))
            setter = (o, v) => field.SetValue(o, v);
        else if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true, PropertyType: var pt } property && pt == typeof(bool))
            setter = (o, v) => property.SetValue(o, v);
        setters[(type, name)] = setter;
        return setter;
    }
}
