namespace Orvo.Core.Util;

/// <summary>
/// A process-wide component: found or created on first access, kept across scene loads.
/// Subclasses that override Awake or OnDestroy call the base first.
/// </summary>
public abstract class MSingleton<T> : ProcessSingleton<T> where T : MSingleton<T>, new();
