namespace Orvo.Core.Util;

/// <summary>The same as MSingleton, with its own instances; the timer library stands on it.</summary>
public abstract class XSingleton<T> : ProcessSingleton<T> where T : XSingleton<T>, new();
