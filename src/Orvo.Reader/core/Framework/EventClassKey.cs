namespace Orvo.Core.Framework;

/// <summary>
/// One key per class, handed out from a counter so that two classes never share a key. The counter
/// starts far from small numbers, which callers of the explicit-key dispatch tend to pick.
/// </summary>
internal static class EventClassKey
{
    private const int FirstKey = 1 << 20;
    private static readonly Dictionary<Type, int> keys = new();
    private static readonly object gate = new();
    private static int next = FirstKey;

    public static int Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            if (!keys.TryGetValue(type, out var k)) keys[type] = k = next++;
            return k;
        }
    }
}
