using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;

namespace Orvo.Engine;

/// <summary>
/// Makes the lists and arrays whose item type the engine learns only at run time: a template's list
/// or array setting, a component's list of references that a copy re-points. Each item type is
/// registered from code that names it, so the list is made by code compiled for it: a program
/// compiled ahead of time cannot make a <c>List&lt;T&gt;</c> of a type it has only as a
/// <see cref="Type"/>. The engine registers its own setting types, and every component type registered
/// by name comes with its lists; an assembly whose components hold lists of its other types registers those.
/// </summary>
public static class ListTypes
{
    private static readonly ConcurrentDictionary<Type, Func<IList>> lists = new();
    private static readonly ConcurrentDictionary<Type, Func<int, Array>> arrays = new();

    static ListTypes()
    {
        Register<string>(); Register<bool>(); Register<int>(); Register<long>(); Register<float>(); Register<double>();
        Register<Vector2>(); Register<Vector3>(); Register<Vector4>(); Register<Color>();
        Register<Sprite>(); Register<Texture2D>(); Register<AnimationClip>(); Register<Resources.Template>();
        Register<Element>(); Register<Component>(); Register<AnimatorState>(); Register<AnimatorTransition>();
    }

    /// <summary>Lets <c>List&lt;T&gt;</c> and <c>T[]</c> be made for settings and copies.</summary>
    public static void Register<T>()
    {
        lists.TryAdd(typeof(List<T>), static () => new List<T>());
        arrays.TryAdd(typeof(T[]), static n => new T[n]);
    }

    /// <summary>Whether <paramref name="type"/> is a <c>List&lt;T&gt;</c> or <c>T[]</c> of a registered item type.</summary>
    public static bool IsRegistered(Type type) => lists.ContainsKey(type) || arrays.ContainsKey(type);

    /// <summary>A new empty list of the exact type <paramref name="listType"/>, or null when its item type is not registered.</summary>
    public static IList? NewList(Type listType) => lists.TryGetValue(listType, out var make) ? make() : null;

    /// <summary>A new array of the exact type <paramref name="arrayType"/>, or null when its item type is not registered.</summary>
    public static Array? NewArray(Type arrayType, int length) => arrays.TryGetValue(arrayType, out var make) ? make(length) : null;
}
