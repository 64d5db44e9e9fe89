/*
 * Checks the service registry and the two kinds of self-creating component. The IOC tests show
 * that a type maps to its latest instance and that removal only works for that very instance,
 * which protects a newer registration from an older owner's late clean-up. The singleton tests
 * follow an instance from first access through scene loads, duplicates and Reset. Log messages are
 * part of the contract: replacing or duplicating is reported, and an orderly re-creation is not.
 */
using Orvo.Core.IOC;
using Orvo.Core.Util;
using Orvo.Engine;

namespace Orvo.Reader.Tests.Core;

public class RegistryAndSingletonTests : CoreFixture
{
    public sealed class StageManager : AutoRegisterComponent { }

    public sealed class Service { }

    public sealed class Solo : MSingleton<Solo>
    {
        public int Awakes;
        /// <summary>
        /// Counts wake-ups, so the creation test can show that first access wakes the component
        /// exactly once.
        /// </summary>
        protected override void Awake() { base.Awake(); Awakes++; }
    }

    public sealed class Downloader : SingletonAutoComponent<Downloader> { }

    [Fact]
    public void Register_replaces_with_a_warning_and_unregister_only_removes_the_same_instance()
    {
        var a = new Service();
        var b = new Service();
        IOC.Register(typeof(Service), a);
        IOC.Register(typeof(Service), b);
        Assert.Contains("Type " + typeof(Service).FullName + " already registered.", Messages(LogType.Warning));
        Assert.Same(b, IOC.Resolve<Service>());

        // Here a has already been replaced by b, so this call changes nothing; only the next one,
        // with b, empties the entry.
        IOC.Unregister(typeof(Service), a);
        Assert.Same(b, IOC.Resolve<Service>());
        IOC.Unregister(typeof(Service), b);
        Assert.Null(IOC.Resolve<Service>());
    }

    [Fact]
    public void Registering_none_is_refused_with_the_class_named()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => IOC.Register(typeof(Service), null!));
        // The whole text sits in ParamName and not in a separate message, so code that reads the
        // exception must look there.
        Assert.Equal("Function Register with Type " + typeof(Service).FullName, ex.ParamName);
        Assert.Null(IOC.Resolve<Service>());
    }

    [Fact]
    public void A_self_registering_component_is_found_while_it_lives_and_again_when_recreated()
    {
        var first = new Element("stage").AddComponent<StageManager>();
        Assert.Same(first, IOC.Resolve<StageManager>());

        // The registration is gone as soon as Destroy returns, without stepping a frame. The
        // second component therefore finds a free entry and causes no warning.
        Element.Destroy(first.Element);
        Assert.Null(IOC.Resolve<StageManager>());

        var second = new Element("stage").AddComponent<StageManager>();
        Assert.Same(second, IOC.Resolve<StageManager>());
        Assert.Empty(Messages(LogType.Warning));
    }

    [Fact]
    public void A_late_destroy_of_an_older_component_keeps_the_newer_registration()
    {
        var older = new Element("a").AddComponent<StageManager>();
        var newer = new Element("b").AddComponent<StageManager>();
        Element.Destroy(older.Element);
        Assert.Same(newer, IOC.Resolve<StageManager>());
    }

    [Fact]
    public void ClearAll_forgets_every_service()
    {
        new Element("stage").AddComponent<StageManager>();
        IOC.ClearAll();
        Assert.Null(IOC.Resolve<StageManager>());
    }

    [Fact]
    public void A_singleton_is_made_once_on_a_persistent_object_named_after_its_class()
    {
        var s = Solo.S;
        Assert.Same(s, Solo.Singleton);
        Assert.Equal(typeof(Solo).FullName, s.Element.Name);
        Assert.True(s.Element.IsPersistent);
        Assert.Equal(1, s.Awakes);

        // Loading another scene and running two frames would remove ordinary elements; the
        // singleton has to survive because its element is persistent.
        Host.Loop.Scenes.Register("Other", _ => { });
        Host.Loop.Scenes.LoadScene("Other");
        Host.Step(2);
        Assert.Same(s, Solo.S);
        Assert.False(s.IsDestroyed);
    }

    [Fact]
    public void A_singleton_takes_an_existing_component_before_making_one()
    {
        var holder = new Element("holder");
        // The holder is inactive, so this also shows that the search for an existing component
        // includes inactive elements.
        holder.SetActive(false);
        var existing = holder.AddComponent<Solo>();
        Assert.Same(existing, Solo.S);
    }

    [Fact]
    public void A_second_singleton_component_is_reported_and_becomes_the_instance()
    {
        var first = Solo.S;
        var second = new Element("again").AddComponent<Solo>();
        // The newcomer is not rejected: the error names the earlier instance, and S then returns
        // the later one.
        Assert.Contains("Had create " + first, Messages(LogType.Error));
        Assert.Same(second, Solo.S);
    }

    [Fact]
    public void Reset_destroys_the_instance_and_the_next_access_makes_a_new_one()
    {
        var first = Solo.S;
        Solo.Reset();
        Assert.True(first.IsDestroyed);
        var second = Solo.S;
        Assert.NotSame(first, second);
        // No error is logged because Reset clears the old instance first, so the new one does not
        // count as a duplicate.
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void An_auto_component_is_made_on_request_without_searching()
    {
        // Unlike Solo.S, GetInstance does not adopt a component that is already present; it makes
        // its own and returns that one from then on.
        var stray = new Element("stray").AddComponent<Downloader>();
        var made = Downloader.GetInstance();
        Assert.NotSame(stray, made);
        Assert.Same(made, Downloader.GetInstance());
        Assert.True(made.Element.IsPersistent);
        Assert.Equal(typeof(Downloader).FullName, made.Element.Name);
    }
}
