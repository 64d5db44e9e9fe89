namespace Orvo.Core.Framework;

/// <summary>Something that looks at each discovered class and acts on the ones it cares for.</summary>
public abstract class BaseDiscover
{
    public virtual void OnDiscoverModule(Type type, Attribute? attribute) { }

    public virtual void OnClear() { }
}
