/*
 * Keeps a tree of elements whose effective active state drives the lifecycle of their components.
 * Changes of flag or parent end in RefreshActive, which works from an element downward and hands
 * its components to RefreshComponentState, where Awake, OnEnable and OnDisable are issued. The
 * attached flag holds this back while a tree is assembled, by Instantiate or by CreateDetached
 * followed by AttachDetached. Destroy queues the work with the loop, while DestroyNow carries it
 * out, disabling the subtree before its OnDestroy calls. Component callbacks run in the middle of
 * these walks and may change the tree being walked.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orvo.Engine;

/// <summary>
/// A node of the scene graph: a name, an active flag, a parent, ordered children (drawing order),
/// a rectangle transform and components.
/// </summary>
public sealed class Element
{
    private readonly List<Element> children = new();
    /// <summary>
    /// Index 0 is the rectangle transform, added by the constructor; TemplateWriter counts on that
    /// position.
    /// </summary>
    private readonly List<Component> components = new();
    private Element? parent;
    private bool activeSelf = true;
    /// <summary>
    /// Cached: the element's own flag combined with its parent's cached value. A change of either
    /// has to be followed by RefreshActive, or this goes stale for the whole subtree.
    /// </summary>
    private bool activeInHierarchy;
    private bool attached; // false while an instantiated tree is being put together

    public string Name { get; set; }
    public EngineLoop Loop { get; }
    public RectTransform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsPersistent => Scene?.IsPersistent == true;

    /// <summary>Free-form tag for lookups by kind ("UICamera" and the like).</summary>
    public string Tag { get; set; } = "";

    /// <summary>A new root element in the loop's active scene.</summary>
    public Element(string name) : this(name, null) { }

    /// <summary>A new element under <paramref name="parent"/>, or a root of the active scene when none.</summary>
    public Element(string name, Element? parent) : this(name, parent, EngineLoop.Current, attach: true) { }

    /// <summary>
    /// With attach false it stops once the transform exists: the parent argument is ignored, there
    /// is no scene, and no lifecycle call can run.
    /// </summary>
    private Element(string name, Element? parent, EngineLoop loop, bool attach)
    {
        Name = name;
        Loop = loop;
        Transform = new RectTransform { Element = this };
        components.Add(Transform);
        if (!attach) return;
        attached = true;
        if (parent is not null) SetParentInternal(parent, -1);
        else loop.Scenes.ActiveScene.AddRoot(this);
        RefreshActive();
    }

    public Element? Parent => parent;
    public IReadOnlyList<Element> Children => children;
    public int ChildCount => children.Count;
    public Element GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (attached) LoopGuard.Check(Loop, "Element.SetActive");
        if (activeSelf == value) return;
        activeSelf = value;
        // Under an inactive parent the new flag is stored but activeInHierarchy stays false, so
        // nothing wakes until the parent is activated.
        RefreshActive();
    }

    // ---- hierarchy ------------------------------------------------------------------------

    /// <summary>Moves this element under <paramref name="newParent"/> (null: a root of its scene).</summary>
    public void SetParent(Element? newParent, bool worldPositionStays = false)
    {
        LoopGuard.Check(Loop, "Element.SetParent");
        if (IsDestroyed) return;
        // Staying under the same parent keeps the sibling position. A null parent is let through
        // even for a root, which is then removed from its scene and added again.
        if (newParent == parent && newParent is not null) return;
        // The walk starts at newParent itself, so an element cannot go under itself either. A
        // cycle would leave Root, Path and the recursive walks without an end.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be put under its own descendant '{newParent!.Name}'.");
        // Has to be read before detaching, while the old parent still determines the world
        // placement; KeepWorld applies it once the new parent is set.
        var world = worldPositionStays ? Transform.LocalToWorld : default;
        // Leaves Scene set, which is how a null parent returns the element to the roots of the
        // scene it was in.
        DetachFromParent();
        if (newParent is not null) SetParentInternal(newParent, -1);
        else (Scene ?? Loop.Scenes.ActiveScene).AddRoot(this);
        if (worldPositionStays) Transform.KeepWorld(world);
        Transform.MarkDirty();
        RefreshActive();
        // What is looked up through the parents (a text look) may differ under the new parent.
        Loop.NotifyHierarchyChanged();
    }

    /// <summary>
    /// Links both directions and spreads the parent's scene through the subtree. A negative or too
    /// large index appends. Leaving the old parent, checking for cycles and refreshing activity are
    /// left to the caller.
    /// </summary>
    private void SetParentInternal(Element p, int index)
    {
        parent = p;
        if (index < 0 || index > p.children.Count) p.children.Add(this); else p.children.Insert(index, this);
        SetSceneRecursive(p.Scene);
    }

    private void DetachFromParent()
    {
        if (parent is not null) { parent.children.Remove(this); parent = null; }
        else Scene?.RemoveRoot(this);
    }

    /// <summary>
    /// Every element stores its scene itself, so a move has to be carried down to all descendants.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    public int SiblingIndex
    {
        // A root takes its index from the scene's root list; an element with neither parent nor
        // scene reports 0.
        get => parent is not null ? parent.children.IndexOf(this) : Scene?.IndexOfRoot(this) ?? 0;
        set
        {
            if (attached) LoopGuard.Check(Loop, "Element.SiblingIndex");
            var list = parent is not null ? parent.children : Scene?.RootList;
            if (list is null) return;
            list.Remove(this);
            // The clamp uses the count after removal: in a list of three, int.MaxValue becomes 2,
            // which is the last place again.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a path of child names ("Dialogue/Content"), inactive ones included.</summary>
    public Element? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var e = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "A//B" and "/A/B" find the same element as "A/B".
            if (part.Length == 0) continue;
            Element? next = null;
            // The first child of that name wins and there is no going back: if two children are
            // called A and only the second has a B, "A/B" gives null.
            foreach (var c in e.children) if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            e = next;
        }
        return e;
    }

    /// <summary>The path from the root to this element, names joined by '/'.</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    /// <summary>
    /// An element counts as a child of itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Element other)
    {
        for (var p = this; p is not null; p = p.parent) if (p == other) return true;
        return false;
    }

    public Element Root
    {
        get { var e = this; while (e.parent is not null) e = e.parent; return e; }
    }

    // ---- components -----------------------------------------------------------------------

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface or a base type; the earliest added match wins. Destroyed
        // components must be checked for, because DestroyTree leaves them in the list.
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive element ends the search of its whole branch, as everything below it is
        // inactive too. Otherwise the search is depth-first, the element's own components before
        // its children's.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in children)
        {
            var f = ch.GetComponentInChildren<T>(includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in children) ch.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Begins with this element, not its parent, and takes no account of active flags.
        for (var e = this; e is not null; e = e.parent)
        {
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = ReflectedMembers.ComponentJustification)]
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type.");
        // An element has exactly one rectangle transform, so asking for another returns the
        // existing one.
        if (type == typeof(RectTransform)) return Transform;
        // Activator needs a public parameterless constructor and throws when the type has none.
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    private Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed '{Name}'.");
        if (c is RectTransform) return Transform;
        if (attached) LoopGuard.Check(Loop, "Element.AddComponent");
        // Must come before the refresh, because Awake reaches the transform and the loop through
        // Element. On an active element Awake, and OnEnable if enabled, have run by the time this
        // method returns; on an inactive one they wait for activation.
        c.Element = this;
        components.Add(c);
        if (attached) RefreshComponentState(c);
        return c;
    }

    // ---- activation and lifecycle ---------------------------------------------------------

    private void RefreshActive()
    {
        if (!attached) return;
        // A root has no parent to ask and counts as under an active one. The walk below goes on
        // even when the result is unchanged, because a newly attached inactive tree still needs
        // its attached flags set all the way down.
        var should = activeSelf && (parent?.activeInHierarchy ?? true) && !IsDestroyed;
        if (should != activeInHierarchy)
        {
            activeInHierarchy = should;
            Loop.NotifyHierarchyChanged();
        }
        // Components before children: a parent is awake before its children, like a tree read top-down.
        for (var i = 0; i < components.Count; i++) RefreshComponentState(components[i]);
        // Both loops go by index and read the count afresh, since Awake or OnEnable may add
        // components or children, which would make a foreach throw.
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            // Children of a tree built detached become attached here, after their parent's
            // components have been handled, so none of them wakes early.
            ch.attached = true;
            ch.RefreshActive();
        }
    }

    /// <summary>
    /// Brings one component in line with the current state. The awoken and enabledRegistered flags
    /// record what has been issued, so calling again without a change does nothing.
    /// </summary>
    internal void RefreshComponentState(Component c)
    {
        if (!attached || c.IsDestroyed) return;
        if (activeInHierarchy && !c.awoken)
        {
            // Set before the call: an Awake that changes Enabled or the active flag comes back
            // into this method and would otherwise be run a second time.
            c.awoken = true;
            Loop.SafeCall(c.Awake, c, "Awake");
            // Awake may have destroyed its component or element, and OnEnable must not follow
            // then.
            if (c.IsDestroyed || IsDestroyed) return;
        }
        // Read after Awake, which may change Enabled. A component that is disabled from the start
        // still gets Awake on an active element, but no OnEnable until it is enabled.
        var shouldRun = activeInHierarchy && c.Enabled;
        if (shouldRun && !c.enabledRegistered)
        {
            c.enabledRegistered = true;
            Loop.RegisterEnabled(c);
            Loop.SafeCall(c.OnEnable, c, "OnEnable");
        }
        else if (!shouldRun && c.enabledRegistered)
        {
            c.enabledRegistered = false;
            Loop.UnregisterEnabled(c);
            // Routines end when the element goes inactive; merely disabling the component lets
            // them run on.
            if (!activeInHierarchy) c.StopAllCoroutines();
            Loop.SafeCall(c.OnDisable, c, "OnDisable");
        }
    }

    // ---- destruction ----------------------------------------------------------------------

    /// <summary>Destroys the element and its subtree at the end of the current frame.</summary>
    public static void Destroy(Element? element)
    {
        if (element is null || element.IsDestroyed) return;
        LoopGuard.Check(element.Loop, "Element.Destroy");
        element.Loop.QueueDestroy(element);
    }

    /// <summary>Destroys one component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.destroyQueued) return;
        if (component is RectTransform) throw new InvalidOperationException("A rectangle transform cannot be removed from its element.");
        // Keeps a second Destroy in the same frame from queueing the component again.
        component.destroyQueued = true;
        component.Loop.QueueDestroy(component);
    }

    public static void DestroyImmediate(Element? element) => element?.DestroyNow();

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.Element.DestroyComponentNow(component);
    }

    /// <summary>
    /// Goes through the subtree twice, so each OnDisable comes before the first OnDestroy.
    /// Detaching comes last, leaving parent and scene reachable from the callbacks, and Scene is
    /// cleared after that because removing a root needs it.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        DisableTree();
        DestroyTree();
        DetachFromParent();
        Scene = null;
    }

    private void DisableTree()
    {
        foreach (var c in components)
        {
            if (!c.enabledRegistered) continue;
            c.enabledRegistered = false;
            Loop.UnregisterEnabled(c);
            c.StopAllCoroutines();
            Loop.SafeCall(c.OnDisable, c, "OnDisable");
        }
        // Works on a snapshot, as OnDisable may add, move or remove children.
        foreach (var ch in children.ToArray()) ch.DisableTree();
    }

    private void DestroyTree()
    {
        // Set ahead of the callbacks, so that an OnDestroy adding a component here gets an
        // exception and one calling SetParent or Destroy on this element has no effect.
        IsDestroyed = true;
        activeInHierarchy = false;
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // A component whose element was never active got no Awake, so it gets no OnDestroy
            // either.
            if (c.awoken) Loop.SafeCall(c.OnDestroy, c, "OnDestroy");
            c.IsDestroyed = true;
            Loop.Scheduler.ForgetOwner(c);
        }
        foreach (var ch in children.ToArray()) ch.DestroyTree();
        Loop.NotifyHierarchyChanged();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.enabledRegistered)
        {
            c.enabledRegistered = false;
            Loop.UnregisterEnabled(c);
            Loop.SafeCall(c.OnDisable, c, "OnDisable");
        }
        // Outside the branch above, because a disabled component may still have routines running.
        c.StopAllCoroutines();
        if (c.awoken) Loop.SafeCall(c.OnDestroy, c, "OnDestroy");
        c.IsDestroyed = true;
        Loop.Scheduler.ForgetOwner(c);
        // Removed from the list here, whereas destroying a whole element leaves its components
        // listed and marked as destroyed.
        components.Remove(c);
    }

    /// <summary>Keeps this root element (and its subtree) across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // Called on a child, this moves the whole tree it belongs to, since scenes hold roots.
        var root = Root;
        if (root.Scene == Loop.Scenes.PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        Loop.Scenes.PersistentScene.AddRoot(root);
    }

    // ---- instantiation --------------------------------------------------------------------

    /// <summary>An element outside every scene: no lifecycle runs until the tree is attached.</summary>
    internal static Element CreateDetached(string name, Element? parent, EngineLoop loop)
    {
        var e = new Element(name, null, loop, attach: false);
        if (parent is not null) e.SetParentInternal(parent, -1);
        return e;
    }

    /// <summary>Puts a tree made with <see cref="CreateDetached"/> in place; Awake and OnEnable run now, top-down.</summary>
    internal void AttachDetached(Element? newParent)
    {
        if (attached) return;
        // Marks the top element alone; RefreshActive marks the descendants as it reaches them.
        attached = true;
        if (newParent is not null) SetParentInternal(newParent, -1);
        else Loop.Scenes.ActiveScene.AddRoot(this);
        Transform.MarkDirty();
        RefreshActive();
    }

    /// <summary>A deep copy of <paramref name="original"/> and its subtree, under <paramref name="parent"/>.</summary>
    public static Element Instantiate(Element original, Element? parent = null, bool worldPositionStays = false)
    {
        var map = new CloneMap();
        // The whole tree is copied before any field is remapped, so the map already knows targets
        // that come later in the tree than the field pointing at them.
        var copy = CloneTree(original, map);
        foreach (var (orig, clone) in Pairs(original, copy))
        {
            for (var i = 0; i < clone.components.Count; i++)
            {
                RemapFields(clone.components[i], map);
            }
            _ = orig;
        }
        // A separate pass after remapping: OnCloned can follow references to other copies and find
        // their fields already remapped.
        foreach (var (orig, clone) in Pairs(original, copy))
            for (var i = 0; i < clone.components.Count; i++)
                clone.components[i].OnCloned(orig.components[i], map);

        copy.attached = true;
        if (parent is not null) copy.SetParentInternal(parent, -1);
        else copy.Loop.Scenes.ActiveScene.AddRoot(copy);
        // Done after parenting, because keeping a world placement depends on the parent the copy
        // now has.
        if (worldPositionStays) copy.Transform.KeepWorld(original.Transform.LocalToWorld);
        copy.Transform.MarkDirty();
        // First point at which the copies' Awake and OnEnable can run, with references and parent
        // in place.
        copy.RefreshActive();
        return copy;
    }

    /// <summary>
    /// Walks both trees in step, parents first, and relies on equal child order, which CloneTree
    /// provides. It is lazy, so child lists are read as the walk gets to them.
    /// </summary>
    private static IEnumerable<(Element, Element)> Pairs(Element a, Element b)
    {
        yield return (a, b);
        for (var i = 0; i < a.children.Count; i++)
            foreach (var p in Pairs(a.children[i], b.children[i])) yield return p;
    }

    private static Element CloneTree(Element src, CloneMap map)
    {
        var e = new Element(src.Name, null, src.Loop, attach: false) { Tag = src.Tag };
        e.activeSelf = src.activeSelf;
        map.Add(src, e);
        e.Transform.CopyFrom(src.Transform);
        // The copy's transform comes from its constructor, not from CloneFor, so it needs its own
        // entry for fields that refer to a transform.
        map.Add(src.Transform, e.Transform);
        foreach (var c in src.components)
        {
            if (c is RectTransform || c.IsDestroyed) continue;
            var cc = c.CloneFor(e);
            e.components.Add(cc);
            map.Add(c, cc);
        }
        foreach (var ch in src.children)
        {
            var cc = CloneTree(ch, map);
            // Linked by hand, without a scene; the copy's descendants receive one when its top
            // element is put in place.
            cc.parent = e;
            e.children.Add(cc);
        }
        return e;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> refFields = new();

    /// <summary>Points fields that referred into the original tree at the copy's counterparts.</summary>
    private static void RemapFields(Component c, CloneMap map)
    {
        // CloneFor copies memberwise, so until this runs the fields still hold the original's
        // objects, arrays and lists.
        foreach (var f in refFields.GetOrAdd(c.GetType(), FindRefFields))
        {
            var v = f.GetValue(c);
            switch (v)
            {
                case null: break;
                case Element or Component: f.SetValue(c, map.Remap(v)); break;
                case Array arr:
                    // A new array keeps the original's untouched. With a child of the tree and an
                    // outside element in it, the copy holds the child's copy and the same outside
                    // element.
                    var na = (Array)arr.Clone();
                    for (var i = 0; i < na.Length; i++) na.SetValue(map.Remap(na.GetValue(i)), i);
                    f.SetValue(c, na);
                    break;
                case IList list:
                    if (ListTypes.NewList(v.GetType()) is not { } nl)
                    {
                        Log.Error($"Copying {c.GetType().Name}.{f.Name}: no list of {v.GetType().GetGenericArguments()[0].Name} is registered with ListTypes; the copy's list is the original's.");
                        break;
                    }
                    // Nulls are added as well, so the items keep their indexes.
                    foreach (var item in list) nl.Add(item is null ? null : map.Remap(item));
                    f.SetValue(c, nl);
                    break;
            }
        }
    }

    /// <summary>
    /// Climbs base by base with DeclaredOnly because GetFields on a derived type leaves out private
    /// fields of its bases. It stops before Component, whose element and routines CloneFor has
    /// already reset.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ReflectedMembers.ComponentJustification)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ReflectedMembers.ComponentJustification + " Each base walked up to is one too, until Component.")]
    private static FieldInfo[] FindRefFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // Matches by declared type: an element or component, an array of them, or exactly
                // List of them. A dictionary or interface-typed field is not picked, so the copy
                // shares its object with the original unless OnCloned replaces it.
                if (IsRef(ft) || (ft.IsArray && IsRef(ft.GetElementType()!)) ||
                    (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsRef(ft.GetGenericArguments()[0])))
                    list.Add(f);
            }
        }
        return list.ToArray();
        static bool IsRef(Type x) => typeof(Element).IsAssignableFrom(x) || typeof(Component).IsAssignableFrom(x);
    }

    public override string ToString() => $"Element '{Path}'";
}
