/*
 * Checks how an event travels from Frame.DispatchEvent to its listeners: which class key it
 * carries, who may subscribe, in what order handlers run and when a subscription ends. Some tests
 * build modules through TestModule.Make, whose Recorder processors append to one shared journal,
 * so the order of entries is the order of delivery. Others skip modules and call
 * Frame.RegisterEvent with plain keys and owner strings. Refused registrations are recognised by
 * the warnings read back through Messages.
 */
using Orvo.Core.Framework;
using Orvo.Engine;

namespace Orvo.Reader.Tests.Core;

public class ModuleEventTests : CoreFixture
{
    public class OpenEvent : ModuleEvent { public string Id = ""; }
    public sealed class DerivedOpenEvent : OpenEvent { }
    public sealed class CloseEvent : ModuleEvent { }

    /// <summary>Records what it receives into a shared journal.</summary>
    public class Recorder(Module module, List<string> journal, params Type[] listens) : Processor(module)
    {
        public int Registered;
        public Action<ModuleEvent>? OnEvent;
        /// <summary>
        /// Without arguments this returns an empty list, not null; the deaf processor in the
        /// registration hook test relies on that.
        /// </summary>
        public override List<Type>? ListenModuleEvents() => listens.ToList();
        public override void OnRegister() => Registered++;
        /// <summary>
        /// Writes the literal word "key" instead of the number, so expected journals do not depend
        /// on which keys the event classes were given.
        /// </summary>
        public override void ReceivedModuleEvent(int key, object? data) => journal.Add($"{GetType().Name}:key");
        public override void ReceivedModuleEvent(ModuleEvent me)
        {
            // The entry is written before OnEvent runs, so whatever the callback adds comes after
            // it, as "from a" does in the shared owner test.
            journal.Add($"{GetType().Name}:{me.GetType().Name}");
            OnEvent?.Invoke(me);
        }
    }

    /// <summary>
    /// Two empty subclasses give the same behaviour under two class names, which matters because a
    /// processor's class decides its owner key and whether a module accepts it.
    /// </summary>
    public sealed class FirstRecorder(Module m, List<string> j, params Type[] l) : Recorder(m, j, l);
    public sealed class SecondRecorder(Module m, List<string> j, params Type[] l) : Recorder(m, j, l);

    /// <summary>A module whose processors are handed in, so each test builds the shape it needs.</summary>
    public class TestModule : Module
    {
        /// <summary>
        /// Carries the processor factory into the constructor, since the new() constraint leaves no
        /// way to pass an argument. ThreadStatic keeps tests on different threads from picking up
        /// each other's factory.
        /// </summary>
        [ThreadStatic] private static Func<Module, List<Processor>?>? next;
        public int Registers, Removes;

        public static T Make<T>(Func<Module, List<Processor>?> processors) where T : TestModule, new()
        {
            next = processors;
            // The factory is only set while new T() runs, so ListProcessors must be called during
            // construction to see it. The finally clears it even if the constructor throws, and a
            // later module made without Make then gets null.
            try { return new T(); } finally { next = null; }
        }

        public override List<Processor>? ListProcessors() => next?.Invoke(this);
        public override void OnRegister() => Registers++;
        public override void OnRemove() => Removes++;
    }

    /// <summary>
    /// A second module class, so that two modules can be registered side by side and looked up or
    /// removed by type.
    /// </summary>
    public sealed class OtherModule : TestModule { }

    private readonly List<string> journal = new();

    private Recorder Listen(params Type[] events)
    {
        // Filled in by the lambda while Make constructs the module, which is why it can be
        // returned as non-null after the registration.
        Recorder? made = null;
        Frame.S.RegisterModule(TestModule.Make<TestModule>(m => [made = new FirstRecorder(m, journal, events)]));
        return made!;
    }

    [Fact]
    public void The_key_is_read_once_and_is_that_of_the_exact_class()
    {
        var e = new OpenEvent();
        // -1 marks a key that has not been read yet; the first read of Key stores the value in
        // CachedKey, and a second instance of the same class gets the same number.
        Assert.Equal(-1, e.CachedKey);
        Assert.Equal(ModuleEvent.KeyOf<OpenEvent>(), e.Key);
        Assert.Equal(e.Key, e.CachedKey);
        Assert.Equal(e.Key, new OpenEvent().Key);
        Assert.NotEqual(e.Key, new DerivedOpenEvent().Key);
        Assert.NotEqual(e.Key, new CloseEvent().Key);
    }

    [Fact]
    public void A_listener_receives_its_exact_class_only_through_both_handlers()
    {
        // Five dispatches give five entries: each OpenEvent yields a key entry and then an object
        // entry, the derived and the close event yield none, and the raw key dispatch yields a key
        // entry only because it has no event object.
        Listen(typeof(OpenEvent));
        var e = new OpenEvent();
        Frame.DispatchEvent(e);
        Frame.DispatchEvent(e);
        Frame.DispatchEvent(new DerivedOpenEvent());
        Frame.DispatchEvent(new CloseEvent());
        Frame.DispatchEvent(ModuleEvent.KeyOf<OpenEvent>(), "raw");

        Assert.Equal(new[]
        {
            "FirstRecorder:key", "FirstRecorder:OpenEvent",
            "FirstRecorder:key", "FirstRecorder:OpenEvent",
            "FirstRecorder:key",
        }, journal);
    }

    [Fact]
    public void Two_processors_of_one_class_in_two_modules_share_an_owner_and_only_the_first_receives()
    {
        FirstRecorder? a = null, b = null;
        Frame.S.RegisterModule(TestModule.Make<TestModule>(m => [a = new FirstRecorder(m, journal, typeof(OpenEvent))]));
        Frame.S.RegisterModule(TestModule.Make<OtherModule>(m => [b = new FirstRecorder(m, journal, typeof(OpenEvent))]));
        // The owner key comes from the processor's class and not from its module, so the second
        // subscription counts as a duplicate and is refused with a warning. Nested classes are
        // joined with a dot here, where Type.FullName would use a plus sign.
        Assert.Equal(a!.OwnerKey, b!.OwnerKey);
        Assert.Equal("Orvo.Reader.Tests.Core.ModuleEventTests.FirstRecorder", a.OwnerKey);
        Assert.Contains("This " + a.OwnerKey + " already exit.", Messages(LogType.Warning));

        // Both recorders write the same class name, so this extra entry is what shows that a
        // received the event and b did not.
        a.OnEvent = _ => journal.Add("from a");
        Frame.DispatchEvent(new OpenEvent());
        Assert.Equal(new[] { "FirstRecorder:key", "FirstRecorder:OpenEvent", "from a" }, journal);
    }

    [Fact]
    public void An_owner_less_subscription_is_refused_on_a_key_in_use_and_kept_on_a_free_one()
    {
        var calls = new List<string>();
        Frame.RegisterEvent(1, _ => calls.Add("owned"), "owner");
        // Key 1 already has a subscriber, so a null owner is refused; on the free key 2 below it
        // is accepted. The warning has two spaces in a row because there is no owner name to
        // print.
        Frame.RegisterEvent(1, _ => calls.Add("anonymous"), null);
        Frame.RegisterEvent(1, _ => calls.Add("again"), "owner");
        Frame.RegisterEvent(2, _ => calls.Add("anonymous on 2"), null);
        Frame.DispatchEvent(1, null);
        Frame.DispatchEvent(2, null);

        Assert.Equal(new[] { "owned", "anonymous on 2" }, calls);
        Assert.Equal(new[] { "This  already exit.", "This owner already exit." }, Messages(LogType.Warning));
    }

    [Fact]
    public void A_delivery_calls_the_observers_it_started_with()
    {
        var calls = new List<string>();
        Frame.RegisterEvent(5, _ =>
        {
            // Changes the subscriptions while key 5 is being delivered. The first dispatch still
            // calls b and not c; the second calls a and c. On that second run c is already
            // registered, so registering it again adds no extra call.
            calls.Add("a");
            Frame.UnregisterEvent(5, "b");
            Frame.RegisterEvent(5, _ => calls.Add("c"), "c");
        }, "a");
        Frame.RegisterEvent(5, _ => calls.Add("b"), "b");
        Frame.DispatchEvent(5, null);
        Assert.Equal(new[] { "a", "b" }, calls);

        calls.Clear();
        Frame.DispatchEvent(5, null);
        Assert.Equal(new[] { "a", "c" }, calls);
    }

    [Fact]
    public void Dispatch_from_a_handler_runs_depth_first()
    {
        var calls = new List<string>();
        // The nested dispatch finishes before the outer one moves on, so "close" lands between the
        // two open handlers instead of being queued after them.
        Frame.RegisterEvent(ModuleEvent.KeyOf<OpenEvent>(), _ => { calls.Add("open 1"); Frame.DispatchEvent(new CloseEvent()); }, "x");
        Frame.RegisterEvent(ModuleEvent.KeyOf<OpenEvent>(), _ => calls.Add("open 2"), "y");
        Frame.RegisterEvent(ModuleEvent.KeyOf<CloseEvent>(), _ => calls.Add("close"), "x");
        Frame.DispatchEvent(new OpenEvent());
        Assert.Equal(new[] { "open 1", "close", "open 2" }, calls);
    }

    [Fact]
    public void A_handler_error_reaches_the_dispatcher_and_stops_that_delivery()
    {
        var calls = new List<string>();
        Frame.RegisterEvent(9, _ => throw new InvalidOperationException("handler"), "a");
        Frame.RegisterEvent(9, _ => calls.Add("b"), "b");
        // The exception comes out of DispatchEvent unwrapped, and b, registered after the throwing
        // handler, is not called.
        Assert.Throws<InvalidOperationException>(() => Frame.DispatchEvent(9, null));
        Assert.Empty(calls);
        // A key without subscribers is simply ignored; the test fails if this throws.
        Frame.DispatchEvent(404, null);
    }

    [Fact]
    public void UnregisterEventByOwner_drops_the_owner_under_every_key()
    {
        var calls = 0;
        Frame.RegisterEvent(1, _ => calls++, "o");
        Frame.RegisterEvent(2, _ => calls++, "o");
        // Adding 10 instead of 1 makes the total tell the owners apart: exactly 10 means p ran
        // once and neither of o's handlers ran.
        Frame.RegisterEvent(2, _ => calls += 10, "p");
        Frame.UnregisterEventByOwner("o");
        Frame.DispatchEvent(1, null);
        Frame.DispatchEvent(2, null);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void Registration_hooks_run_only_for_modules_and_processors_that_have_something()
    {
        // Covers two kinds of nothing: a module whose processor list is null, and a processor
        // whose event list is empty. The first skips the module's OnRegister; the second skips
        // only the processor's own, as its module still has a processor.
        var empty = TestModule.Make<TestModule>(_ => null);
        Recorder? deaf = null;
        var withDeaf = TestModule.Make<OtherModule>(m => [deaf = new FirstRecorder(m, journal)]);
        Frame.S.RegisterModule(empty);
        Frame.S.RegisterModule(withDeaf);

        Assert.Equal(0, empty.Registers);
        Assert.Equal(1, withDeaf.Registers);
        Assert.Equal(0, deaf!.Registered);

        // Removal returns the instance and runs OnRemove even though OnRegister did not run for
        // this module. A second removal returns null instead of throwing.
        Assert.Same(empty, Frame.S.RemoveModule<TestModule>());
        Assert.Equal(1, empty.Removes);
        Assert.Null(Frame.S.RemoveModule<TestModule>());
        Assert.False(Frame.S.HasModule<TestModule>());
        Assert.Same(withDeaf, Frame.S.GetModule(typeof(OtherModule)));
    }

    [Fact]
    public void A_module_refuses_a_second_processor_of_one_class()
    {
        var module = TestModule.Make<TestModule>(_ => null);
        // The module is not registered with Frame.S here; RegisterProcessor alone is enough to
        // subscribe the processor's events.
        module.RegisterProcessor(new FirstRecorder(module, journal, typeof(OpenEvent)));
        var ex = Assert.Throws<InvalidOperationException>(() => module.RegisterProcessor(new FirstRecorder(module, journal, typeof(CloseEvent))));
        // The message says that one module cannot register two identical processors. The
        // comparison is by class, since the two instances listen to different events.
        Assert.Equal("同一Module不能注册两个相同的Processor", ex.Message);

        module.RegisterProcessor(new SecondRecorder(module, journal, typeof(CloseEvent)));
        Assert.NotNull(module.UnregisterProcessor(typeof(FirstRecorder)));
        // Nobody listens to OpenEvent once FirstRecorder is unregistered. CloseEvent reaches only
        // SecondRecorder, which also shows that the refused processor left no subscription behind.
        Frame.DispatchEvent(new OpenEvent());
        Frame.DispatchEvent(new CloseEvent());
        Assert.Equal(new[] { "SecondRecorder:key", "SecondRecorder:CloseEvent" }, journal);
    }

    [Fact]
    public void Removing_a_module_unsubscribes_its_processors()
    {
        Listen(typeof(OpenEvent));
        Frame.S.RemoveModule(typeof(TestModule));
        Frame.DispatchEvent(new OpenEvent());
        Assert.Empty(journal);
    }
}
