using System.Diagnostics.CodeAnalysis;

namespace Orvo.Core.Framework;

/// <summary>A unit of the reader's pipeline: a set of processors, at most one per class.</summary>
/// <remarks>Modules are made from their catalogued types: every subclass keeps its parameterless constructor.</remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
public abstract class Module
{
    protected bool IsVisible;
    private readonly List<Processor>? originalProcessorList;
    private readonly Dictionary<Type, Processor> processorDict;

    protected Module()
    {
        processorDict = new Dictionary<Type, Processor>();
        originalProcessorList = ListProcessors();
        IsVisible = true;
    }

    internal IEnumerable<Processor> Processors => processorDict.Values;

    public virtual void OnRegister() { }
    public virtual void OnRemove() { }
    public virtual bool OnUpdate() => true;
    public virtual bool OnLateUpdate() => true;
    public virtual bool IsCanUpdate() => IsVisible;

    /// <summary>A new list with one new instance of each processor of this module, each made with this module.</summary>
    public virtual List<Processor>? ListProcessors() => null;

    public void RegisterProcessor(Processor processor)
    {
        ArgumentNullException.ThrowIfNull(processor);
        var type = processor.GetType();
        if (processorDict.ContainsKey(type)) throw new InvalidOperationException("同一Module不能注册两个相同的Processor");
        processorDict[type] = processor;
        processor.RegisterEvents();
    }

    public Processor? UnregisterProcessor(Type type)
    {
        if (type is null || !processorDict.TryGetValue(type, out var processor)) return null;
        processor.RemoveEvents();
        processorDict.Remove(type);
        return processor;
    }

    internal void RegisterProcessors()
    {
        if (originalProcessorList is null || originalProcessorList.Count == 0) return;
        foreach (var processor in originalProcessorList) RegisterProcessor(processor);
        OnRegister();
    }

    internal void RemoveProcessors()
    {
        foreach (var type in processorDict.Keys.ToArray()) UnregisterProcessor(type);
        OnRemove();
    }
}
