using Orvo.Engine;

namespace Orvo.Core.IOC;

/// <summary>
/// A component that is found through <see cref="IOC"/> under its exact class for as long as it lives.
/// Subclasses that override <see cref="Awake"/> or <see cref="OnDestroy"/> call the base first.
/// </summary>
public abstract class AutoRegisterComponent : Component
{
    protected override void Awake() => IOC.Register(GetType(), this);

    protected override void OnDestroy() => IOC.Unregister(GetType(), this);
}
