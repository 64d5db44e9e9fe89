namespace Orvo.Core.IOC;

/// <summary>The process-wide service registry through which the reader's managers find each other.</summary>
public static class IOC
{
    private static IOCContainer? container;

    private static IOCContainer Container => container ??= new IOCContainer();

    public static void Register(Type type, object instance) => Container.Register(type, instance);

    public static void Unregister(Type type, object instance) => Container.Unregister(type, instance);

    /// <summary>The service registered for <typeparamref name="T"/>, or none.</summary>
    public static T? Resolve<T>() where T : class => Container.Resolve<T>();

    public static void ClearAll() => Container.Clear();

    /// <summary>The first registered service implementing <typeparamref name="T"/>, or none.</summary>
    public static T? ResolveImplementing<T>() where T : class => Container.ResolveImplementing<T>();
}
