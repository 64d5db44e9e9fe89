/*
 * Turns the module classes that DiscoverTool offers into live modules on the frame, and tears that
 * frame down on clear.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Orvo.Engine;

namespace Orvo.Core.Framework;

/// <summary>Instantiates each discovered module class and registers it with the frame.</summary>
public sealed class ModuleDiscover : BaseDiscover
{
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "A Module subclass (checked first): Module's annotation keeps every subclass's parameterless constructor.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "A Module subclass (checked first): Module's annotation keeps every subclass's parameterless constructor.")]
    public override void OnDiscoverModule(Type type, Attribute? attribute)
    {
        if (type is null || !type.IsSubclassOf(typeof(Module))) return;
        // Checked first because CreateInstance would throw here and end the discovery loop; a
        // class whose only constructor takes an argument is logged and skipped instead.
        if (type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is null)
        {
            Log.Warning("ModuleDiscover: " + type.FullName + " cannot be created without arguments; skipped.");
            return;
        }
        // The constructor already builds the processor list, but nothing receives events until
        // RegisterModule subscribes it.
        var module = (Module)Activator.CreateInstance(type)!;
        Frame.S.RegisterModule(module);
    }

    /// <summary>
    /// Destroys the whole frame, including modules registered by other means.
    /// </summary>
    public override void OnClear() => Frame.S.RemoveAllModule();
}
