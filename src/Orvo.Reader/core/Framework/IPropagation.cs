namespace Orvo.Core.Framework;

/// <summary>Data that can stop its own delivery to the observers after the current one.</summary>
public interface IPropagation
{
    bool IsStopPropagation { get; }
}
