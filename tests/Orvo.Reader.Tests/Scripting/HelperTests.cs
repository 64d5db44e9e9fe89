/*
 * Exercises the script-side helpers against the Lua environment and host of ScriptFixture:
 * injected values, module binding, small utilities, update callbacks and delayed calls. The
 * injector tests build their component through Injector and Value, then read the results back
 * through Lua or the getters. Tests that depend on time step the host themselves, since callbacks
 * run only while it advances.
 */
using System.Numerics;
using NLua;
using Orvo.Engine;
using Orvo.Scripting;

namespace Orvo.Reader.Tests.Scripting;

public class HelperTests : ScriptFixture
{
    /// <summary>
    /// BuildDictionary must follow the assignment of injections, because it indexes them by key; a
    /// repeated key makes this helper throw.
    /// </summary>
    private LuaInjector Injector(params Injection[] injections)
    {
        var injector = new Element("injector").AddComponent<LuaInjector>();
        injector.injections = injections;
        injector.BuildDictionary();
        return injector;
    }

    /// <summary>
    /// A typed value goes into the NonObject through set, while value carries a plain object, so
    /// one injection can hold both.
    /// </summary>
    private static Injection Value(string key, string type, Action<NonObject> set, object? value = null)
    {
        var plain = new NonObject();
        set(plain);
        return new Injection { key = key, typeName = type, nonObjectValue = plain, value = value };
    }

    [Fact]
    public void Inject_follows_dotted_keys_and_name_index_keys()
    {
        var injector = Injector(
            Value("cfg.items#2", Injection.StringType, n => n.stringValue = "second"),
            Value("cfg.speed", Injection.FloatType, n => n.floatValue = 1.5f),
            Value("count", Injection.IntType, n => n.intValue = 3),
            Value("at", Injection.Vector2Type, n => n.v2Value = new Vector2(1, 2)),
            Value("owner", "Some.Other.Type", _ => { }, "the object"));
        // The items list already holds one entry, so the key cfg.items#2 has to fill index 2 and
        // leave index 1 alone.
        var table = (LuaTable)Env.DoString("t = { cfg = { items = { 'first' } } } return t")[0];

        injector.Inject(table);

        // Lua hands integers back as long and fractions as double, hence 3L for an int injection
        // and 1.5 for a float one.
        Assert.Equal(["second", "first", 1.5, 3L, "the object"],
            Env.DoString("return t.cfg.items[2], t.cfg.items[1], t.cfg.speed, t.count, t.owner"));
        Assert.Equal(new Vector2(1, 2), Env.DoString("return t.at")[0]);
    }

    [Fact]
    public void Lookups_past_the_end_give_defaults_and_a_repeated_key_fails_creation()
    {
        // One injection filled three ways shows that each getter reads its own field, by key or by
        // index from zero.
        var injector = Injector(Value("a", Injection.IntType, n => { n.intValue = 7; n.stringValue = "s"; }, "obj"));
        Assert.Equal(("obj", 7, "s", "obj"), (injector.Get("a"), injector.GetIntValue(0), injector.GetStringValue(0), injector.Get(0)));
        Assert.Equal((0, "", (object?)null, (object?)null), (injector.GetIntValue(1), injector.GetStringValue(1), injector.Get(1), injector.Get("b")));
        Assert.Equal((0, ""), (injector.GetIntValue(-1), injector.GetStringValue(-1)));

        Assert.Throws<InvalidOperationException>(() => Injector(new Injection { key = "k" }, new Injection { key = "k" }));
    }

    [Fact]
    public void A_behaviour_takes_its_table_from_the_modules_binder()
    {
        // Preloading the module lets require find it without a script file; its LCBinder returns a
        // table that keeps the behaviour it was given.
        Env.DoString("package.preload['ui.panel'] = function() return { LCBinder = function(c) return { bound = c } end } end");
        var element = new Element("panel");
        var behaviour = element.AddComponent<LuaBehaviour>();
        behaviour.moduleName = "ui.panel";
        behaviour.BindModule();
        Assert.Same(behaviour, behaviour.luaTable!["bound"]);
    }

    /// <summary>
    /// Times before 1970 count backwards: half a second before midnight gives -500.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 1, 0, 1000.0)]
    [InlineData(1970, 1, 1, 0, 0, 0, 0, 0.0)]
    [InlineData(1969, 12, 31, 23, 59, 59, 500, -500.0)]
    public void RelativeTime_counts_milliseconds_from_1970(int y, int mo, int d, int h, int mi, int s, int ms, double expected) =>
        Assert.Equal(expected, LuaUtility.RelativeTime(LuaUtility.DateTime(y, mo, d, h, mi, s, ms)));

    [Fact]
    public void The_small_helpers_round_to_even_clamp_and_never_throw()
    {
        // 0.125 is exact in binary, so it is a true tie and goes to the even digit, 0.12.
        Assert.Equal((2.0, 2.5, 0.12), (LuaUtility.Round(2.5, 0), LuaUtility.Round(2.5, 1), LuaUtility.Round(0.125, 2)));
        // Month 13 gives 0 instead of an exception.
        Assert.Equal(0, LuaUtility.DateTime(2024, 13, 1, 0, 0, 0, 0));
        // The arguments are ticks of 100 ns, 10,000 to a millisecond, so 15,000,000 make 1500.
        Assert.Equal(1500.0, LuaUtility.TimeSpanInMilliseconds(0, 15_000_000));
        Assert.Equal("a {0} {x", LuaUtility.FormatString("a {0} {x", 1));
        Assert.True(Logged(LogType.Warning, "LuaUtility.FormatString"));
        Assert.Equal("a 1 b", LuaUtility.FormatString("a {0} b", 1));
        Assert.Equal(5, LuaUtility.RandomInt(5, 5));
        // The upper bound is exclusive: 0 to 3 yields only 0, 1 or 2.
        for (var i = 0; i < 200; i++) Assert.InRange(LuaUtility.RandomInt(0, 3), 0, 2);
        Assert.Equal((3, 1.0f), (LuaUtility.ClampInt(9, 0, 3), LuaUtility.ClampFloat(-2f, 1f, 2f)));
        // A destroyed element is still a live C# reference, yet IsNull must report it as null.
        var gone = new Element("gone");
        Element.DestroyImmediate(gone);
        Assert.True(LuaUtility.IsNull(gone) && LuaUtility.IsNull(null) && !LuaUtility.IsNull("x"));
    }

    [Fact]
    public void Notification_slots_call_script_callbacks_in_order_and_survive_a_failing_one()
    {
        var element = new Element("watched");
        var updates = UpdateMessage.Require(element)!;
        Assert.Same(updates, UpdateMessage.Require(element));
        Env.DoString("calls = {}");
        updates.update.AddAction(Env.DoString("return function() calls[#calls + 1] = 'a' end")[0]);
        // The failing callback sits between two good ones, so 'b' proves that the error did not
        // end the round.
        updates.update.AddAction(Env.DoString("return function() error('broken') end")[0]);
        updates.update.AddAction(Env.DoString("return function() calls[#calls + 1] = 'b' end")[0]);

        Host.Step();

        Assert.Equal(["a", "b"], Env.DoString("return calls[1], calls[2]"));
        Assert.True(Logged(LogType.Error, "broken"));
        UpdateMessage.Dismiss(element);
        Host.Step();
        Assert.Null(element.GetComponent<UpdateMessage>());
    }

    [Fact]
    public void YieldAndCallback_waits_then_calls_once()
    {
        Env.DoString("called = 0");
        var callback = Env.DoString("return function() called = called + 1 end")[0];
        Env.YieldAndCallback(new WaitForSeconds(1f), callback);
        // Checked at 0.5 s and 1.5 s, on either side of the 1 s wait.
        Host.RunFor(0.5);
        Assert.Equal(0L, Env.DoString("return called")[0]);
        Host.RunFor(1.0);
        Assert.Equal(1L, Env.DoString("return called")[0]);
    }
}
