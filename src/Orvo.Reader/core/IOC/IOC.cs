using Orvo.Core.Session;

namespace Orvo.Core.IOC;

/// <summary>Where the reader's managers find each other: the parts of the current reading.</summary>
public static class IOC
{
    /// <summary>The container of the current reading.</summary>
    public static IOCContainer Container => ReadingSession.Current.Parts;

    public static void Register(Type type, object instance) => Container.Register(type, instance);

    public static void Unregister(Type type, object instance) => Container.Unregister(type, instance);

    /// <summary>The service registered for <typeparamref name="T"/>, or none.</summary>
    public static T? Resolve<T>() where T : class => Container.Resolve<T>();

    public static void ClearAll() => Container.Clear();

    /// <summary>The part playing the role <typeparamref name="T"/> (the newest live one), or none.</summary>
    public static T? ResolveImplementing<T>() where T : class => Container.Role<T>();
}
