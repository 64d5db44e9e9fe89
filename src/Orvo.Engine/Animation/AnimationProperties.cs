/*
 * Keeps a shared table from property name to the delegates that write and read that property on an
 * element. The typed Register overloads wrap their setter and getter into the float-channel form
 * of AnimatedProperty, and each goes through Add, which checks the name and stores the entry. The
 * static constructor fills in the built-in ones before any caller can reach the table, so a later
 * registration under the same name replaces a built-in.
 */
using System.Numerics;
using Orvo.Engine.Graphics;

namespace Orvo.Engine.Animation;

/// <summary>
/// The properties clips may animate, by name (case-insensitive). The rectangle transform ones and
/// "active" are built in; the UI toolkit adds its own ("alpha", "color", "sprite", ...), so clips never
/// need to know UI types.
/// </summary>
public static class AnimationProperties
{
    /// <summary>
    /// Held for both lookups and writes, since Dictionary does not allow reading during a write.
    /// The registered delegates run outside it.
    /// </summary>
    private static readonly object gate = new();
    private static readonly Dictionary<string, AnimatedProperty> properties = new(StringComparer.OrdinalIgnoreCase);

    static AnimationProperties() => RegisterBuiltIns();

    /// <summary>
    /// The setter wrapper indexes the array directly, so callers must pass at least as many values
    /// as the property has channels. Without a getter, GetChannel stays null rather than reporting
    /// a made-up value.
    /// </summary>
    public static void Register(string name, Action<Element, float> set, Func<Element, float>? get = null) =>
        Add(new AnimatedProperty(name, 1, (e, v) => set(e, v[0]), get is null ? null : (e, _) => get(e), null));

    /// <summary>
    /// The getter is asked for one channel at a time, so reading a whole vector calls it twice; it
    /// should be cheap and free of side effects.
    /// </summary>
    public static void Register(string name, Action<Element, Vector2> set, Func<Element, Vector2>? get = null) =>
        Add(new AnimatedProperty(name, 2, (e, v) => set(e, new Vector2(v[0], v[1])),
            get is null ? null : (e, i) => i == 0 ? get(e).X : get(e).Y, null));

    public static void Register(string name, Action<Element, Vector3> set, Func<Element, Vector3>? get = null) =>
        Add(new AnimatedProperty(name, 3, (e, v) => set(e, new Vector3(v[0], v[1], v[2])),
            get is null ? null : (e, i) => Channel(get(e), i), null));

    public static void Register(string name, Action<Element, Color> set, Func<Element, Color>? get = null) =>
        Add(new AnimatedProperty(name, 4, (e, v) => set(e, new Color(v[0], v[1], v[2], v[3])),
            get is null ? null : (e, i) => Channel(get(e), i), null));

    /// <summary>A property whose keys name sprites (frame animation).</summary>
    public static void RegisterSprite(string name, Action<Element, Sprite?> set) =>
        Add(new AnimatedProperty(name, 0, null, null, set));

    /// <summary>
    /// An unknown name gives null, so callers must check the result before using it.
    /// </summary>
    public static AnimatedProperty? Find(string name)
    {
        lock (gate) return properties.TryGetValue(name, out var p) ? p : null;
    }

    public static bool IsRegistered(string name) => Find(name) is not null;

    private static void Add(AnimatedProperty p)
    {
        // Checked before the table is touched, so a null or blank name throws and leaves the
        // existing entries as they were.
        if (string.IsNullOrWhiteSpace(p.Name)) throw new ArgumentException("An animated property needs a name.");
        lock (gate) properties[p.Name] = p;
    }

    /// <summary>
    /// The last arm takes every other index, so an index past the end reads Z here, and A for a
    /// colour, instead of throwing.
    /// </summary>
    private static float Channel(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    private static float Channel(Color c, int i) => i switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };

    private static void RegisterBuiltIns()
    {
        // The written-out lambda parameter types select the Register overload, and with it the
        // channel count: Vector2 gives 2, Vector3 gives 3, float gives 1.
        Register("anchoredPosition", (Element e, Vector2 v) => e.Transform.AnchoredPosition = v, e => e.Transform.AnchoredPosition);
        Register("position", (Element e, Vector3 v) => e.Transform.LocalPosition = v, e => e.Transform.LocalPosition);
        Register("sizeDelta", (Element e, Vector2 v) => e.Transform.SizeDelta = v, e => e.Transform.SizeDelta);
        Register("scale", (Element e, Vector3 v) => e.Transform.LocalScale = v, e => e.Transform.LocalScale);
        Register("rotation", (Element e, float v) => e.Transform.LocalRotation = v, e => e.Transform.LocalRotation);
        Register("pivot", (Element e, Vector2 v) => e.Transform.Pivot = v, e => e.Transform.Pivot);
        // Half-way counts as on, so a linear key pair still switches at a clear moment.
        Register("active", (Element e, float v) => e.SetActive(v >= 0.5f), e => e.ActiveSelf ? 1 : 0);
    }
}
