/*
 * Checks how DiscoverTool turns a list of types into modules on the Frame, and how Clear takes
 * them down again. The nested modules and the processor write to a shared Journal when they are
 * made or receive an event, and the tests read creation order and event delivery from it. An event
 * travels from Frame.DispatchEvent to the processors that list its type.
 */
using Orvo.Core.Framework;
using Orvo.Engine;

namespace Orvo.Reader.Tests.Core;

public class DiscoveryTests : CoreFixture
{
    public sealed class NodeEvent : ModuleEvent { }

    /// <summary>
    /// Static because discovery makes the modules itself and a test cannot pass them a list.
    /// </summary>
    public static readonly List<string> Journal = new();

    public sealed class SettingsModule : Module
    {
        public SettingsModule() => Journal.Add("made SettingsModule");
    }

    public sealed class PipelineModule : Module
    {
        public PipelineModule() => Journal.Add("made PipelineModule");
        public override List<Processor>? ListProcessors() => [new PipelineProcessor(this)];
    }

    public sealed class PipelineProcessor(Module module) : Processor(module)
    {
        /// <summary>
        /// Names the event types this processor wants; NodeEvent is the one the tests dispatch.
        /// </summary>
        public override List<Type>? ListenModuleEvents() => [typeof(NodeEvent)];
        public override void ReceivedModuleEvent(ModuleEvent me) => Journal.Add("received");
    }

    public abstract class AbstractModule : Module { }

    /// <summary>
    /// Can't be made by discovery, as its only constructor takes a value.
    /// </summary>
    public sealed class NeedsArgument(int value) : Module { public int Value = value; }

    /// <summary>
    /// The string type is no module: discovery must leave it out and keep the order of the other
    /// two.
    /// </summary>
    private static readonly Type[] ReaderModules = [typeof(SettingsModule), typeof(string), typeof(PipelineModule)];

    /// <summary>
    /// A new instance is made for each test, so every test starts with an empty journal.
    /// </summary>
    public DiscoveryTests() => Journal.Clear();

    [Fact]
    public void Discovery_makes_each_module_once_in_order_on_a_persistent_frame()
    {
        DiscoverTool.Discover(ReaderModules);

        Assert.Equal(new[] { "made SettingsModule", "made PipelineModule" }, Journal);
        Assert.Equal(new[] { typeof(SettingsModule), typeof(PipelineModule) }, Frame.S.Modules.Select(m => m.GetType()));
        Assert.Equal(typeof(Frame).FullName, Frame.S.Element.Name);
        Assert.True(Frame.S.Element.IsPersistent);

        Frame.DispatchEvent(new NodeEvent());
        Assert.Equal("received", Journal[^1]);
    }

    [Fact]
    public void After_clear_nobody_receives_until_discovery_runs_again()
    {
        DiscoverTool.Discover(ReaderModules);
        var oldFrame = Frame.S;
        DiscoverTool.Clear();
        // Drops the creation entries, so that any entry after the dispatch would come from a
        // receiver that is still alive.
        Journal.Clear();

        Frame.DispatchEvent(new NodeEvent());
        Assert.Empty(Journal);
        Assert.True(oldFrame.IsDestroyed);
        Assert.Equal(0, DiscoverTool.ItemCount);

        DiscoverTool.Discover(ReaderModules);
        Frame.DispatchEvent(new NodeEvent());
        Assert.NotSame(oldFrame, Frame.S);
        Assert.Equal("received", Journal[^1]);
    }

    [Fact]
    public void A_restart_within_one_frame_keeps_the_new_pipeline()
    {
        DiscoverTool.Discover(ReaderModules);
        // Clear and the second Discover share one frame. The step after it gives leftovers of the
        // old frame time to go, which must not take the new modules with them.
        InFrame(() =>
        {
            DiscoverTool.Clear();
            DiscoverTool.Discover(ReaderModules);
        });
        Host.Step();
        Journal.Clear();

        Frame.DispatchEvent(new NodeEvent());
        // Exactly one entry shows that the old processor no longer listens beside the new one.
        Assert.Equal(new[] { "received" }, Journal);
        Assert.Equal(2, Frame.S.Modules.Count());
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void Classes_that_cannot_be_made_without_arguments_are_skipped_with_a_warning()
    {
        DiscoverTool.Discover([typeof(AbstractModule), typeof(NeedsArgument), typeof(PipelineModule)]);

        Assert.Equal(new[] { typeof(PipelineModule) }, Frame.S.Modules.Select(m => m.GetType()));
        // One warning for the abstract class and one for the class that needs an argument.
        Assert.Equal(2, Messages(LogType.Warning).Count(m => m.StartsWith("ModuleDiscover: ")));
    }
}
