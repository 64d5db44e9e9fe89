using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>Base of the components that forward engine notifications to script callbacks.</summary>
public abstract class _Message<T> : Component where T : _Message<T>, new()
{
    /// <summary>The element's component of this kind, added when it has none.</summary>
    public static T? Require(Element? obj) => obj is null || obj.IsDestroyed ? null : obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static void Dismiss(Element? obj)
    {
        if (obj?.GetComponent<T>() is { } c) Element.Destroy(c);
    }

    public void Dismiss() => Element.Destroy(this);
}
