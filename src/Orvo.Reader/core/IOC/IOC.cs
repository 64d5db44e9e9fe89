namespace Orvo.Core.IOC;

/// <summary>
/// Where the reader's managers find each other: the parts of this thread's reading. The reading
/// session puts its own container in place when it opens and takes it away when it ends.
/// </summary>
public static class IOC
{
    [ThreadStatic] private static IOCContainer? current;

    /// <summary>The container of this thread's reading (a new empty one when none is in place).</summary>
    public static IOCContainer Container
    {
        get => current ??= new IOCContainer();
        set => current = value;
    }

    public static void Register(Type type, object instance) => Container.Register(type, instance);

    public static void Unregister(Type type, object instance) => Container.Unregister(type, instance);

    /// <summary>The service registered for <typeparamref name="T"/>, or none.</summary>
    public static T? Resolve<T>() where T : class => Container.Resolve<T>();

    public static void ClearAll() => Container.Clear();

    /// <summary>The part playing the role <typeparamref name="T"/> (the newest live one), or none.</summary>
    public static T? ResolveImplementing<T>() where T : class => Container.Role<T>();
}
