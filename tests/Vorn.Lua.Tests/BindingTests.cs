/*
 * Checks how .NET classes, enums and functions bound to a Lua state behave when scripts use them.
 * Bound registers a small set of types, a test places objects in globals and runs a script, and
 * the script's results are read back from globals. Errors that a script catches with pcall are
 * compared by their text, while warnings that don't stop the script are collected in the fixture's
 * Reports.
 */
using Vorn.Lua.Binding;

namespace Vorn.Lua.Tests;

public class BindingTests
{
    private static ScriptFixture Bound()
    {
        ScriptFixture f = new();
        LuaState s = f.State;
        // Tells the state which objects count as dead: an Animal marked Destroyed does, anything
        // else is alive.
        s.ObjectLiveness = static o => o is not Animal a || !a.Destroyed;
        s.BeginModule(null);
        s.BeginModule("Game");
        // Dino names Animal as its base before Animal is registered below; the inherited Speak and
        // Name still have to be found. Teeth has a setter, Leader has none and is therefore read
        // only.
        s.Class<Dino>(typeof(Animal))
            .Overloads("Bite", LuaFn.Of("Bite", static (Dino d, int n) => d.Bite(n)), LuaFn.Of("Bite", static (Dino d, string w) => d.Bite(w)))
            .Var("Teeth", static d => d.Teeth, static (d, v) => d.Teeth = v)
            .StaticVar("Leader", static () => Dino.Leader)
            .Method("Rename", LuaFn.Of("Rename", static (Dino d, string n) => d.Name = n))
            .Equality()
            .End();
        s.Class<Animal>()
            .Method("Speak", LuaFn.Of("Speak", static (Animal a) => a.Speak()))
            .Var("Name", static a => a.Name)
            .Equality()
            .End();
        s.EndModule();
        // Registered after the Game module is closed, so scripts write Era and Dinos without a
        // prefix.
        s.BeginEnum(typeof(Era));
        s.EndEnum();
        s.BeginStaticLibs("Dinos");
        s.RegFunction("Make", LuaFn.Of("Make", static (string name) => new Dino { Name = name }));
        s.RegConstant("MaxTeeth", 80);
        s.EndStaticLibs();
        s.EndModule();
        return f;
    }

    [Fact]
    public void Inheritance_getters_setters_and_overloads()
    {
        using ScriptFixture f = Bound();
        Dino rex = new() { Name = "rex" };
        f.State.SetGlobal("rex", rex);
        // The number and the string each pick their own overload of Bite, and true fits neither.
        // Name has a getter alone, so writing it must raise an error.
        f.Run("""
            a = rex:Speak()                 -- base method through the chain
            b = rex.Name                    -- base getter
            rex.Teeth = 10
            c = rex:Bite(3)
            d = rex:Bite('leaf')
            e = tostring(rex)
            ok, err = pcall(function() rex.Name = 'x' end)
            ok2, err2 = pcall(function() return rex:Bite(true) end)
            m = Dinos.Make('blue').Name .. Dinos.MaxTeeth
            """);
        Assert.Equal("roar", f.Global<string>("a"));
        Assert.Equal("rex", f.Global<string>("b"));
        Assert.Equal(10, rex.Teeth);
        Assert.Equal(30, f.Global<long>("c"));
        Assert.Equal("bit leaf", f.Global<string>("d"));
        Assert.Equal("Animal rex", f.Global<string>("e"));
        Assert.False(f.Global<bool>("ok"));
        Assert.Contains("read only", f.Global<string>("err"));
        // The end of the text is compared, since Lua can put the script position in front of an
        // error message.
        Assert.EndsWith("invalid arguments to method: Dino.Bite", f.Global<string>("err2"));
        Assert.Equal("blue80", f.Global<string>("m"));
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void A_class_table_takes_new_fields_but_never_shadows_a_read_only_variable()
    {
        using ScriptFixture f = Bound();
        // rawget goes past the metatable, so it would find a plain field left behind by the
        // refused write, which would then hide the real variable.
        f.Run("""
            ok, err = pcall(function() Game.Dino.Leader = 'blue' end)
            shadowed = rawget(Game.Dino, 'Leader') ~= nil
            Game.Dino.Extra = 7
            extra = Game.Dino.Extra
            """);
        Assert.False(f.Global<bool>("ok"));
        Assert.Contains("read only", f.Global<string>("err"));
        Assert.False(f.Global<bool>("shadowed"));
        Assert.Equal(7, f.Global<long>("extra"));
    }

    [Fact]
    public void Argument_count_is_reported_and_type_errors_raise()
    {
        using ScriptFixture f = Bound();
        f.State.SetGlobal("rex", new Dino());
        f.Run("""
            rex:Rename('a', 'extra')
            n1 = rex.Name
            ok, err = pcall(function() rex:Rename() end)
            ok3, err3 = pcall(function() rex:Rename({}) end)
            """);
        Assert.Equal("a", f.Global<string>("n1"));
        // The object before the colon counts as an argument: Rename('a', 'extra') passes 3 and
        // Rename() passes 1. The surplus one is reported but the call still goes through, while
        // the missing one also raises. Rename({}) has the right count and raises without a report.
        Assert.Equal(new[] { "no overload for method takes '3' arguments", "no overload for method takes '1' arguments" },
            f.Reports.Select(r => r.Message));
        Assert.False(f.Global<bool>("ok"));
        Assert.EndsWith("bad argument #2 to 'Rename' (string expected, got table)", f.Global<string>("err3"));
    }

    [Fact]
    public void Same_object_gives_the_same_userdata_and_destroyed_reads_nil()
    {
        using ScriptFixture f = Bound();
        Dino rex = new() { Name = "rex" };
        f.State.SetGlobal("a", rex);
        f.State.SetGlobal("b", rex);
        // Lua compares table keys by identity, so the lookup through b succeeds only if both
        // globals hold the same userdata.
        f.Run("same = rawequal(a, b); t = { [a] = 1 }; hit = t[b]");
        Assert.True(f.Global<bool>("same"));
        Assert.Equal(1, f.Global<long>("hit"));

        // The scripts still hold the userdata after this; the object is found dead when a field is
        // read through it.
        rex.Destroyed = true;
        f.Run("ok, err = pcall(function() return a.Teeth end); eq = a == b");
        Assert.Null(f.Global<Dino>("a"));
        // Takes the part after the last ": ", which drops the script position.
        Assert.Equal("attempt to index Teeth on a nil value", f.Global<string>("err")!.Split(": ")[^1]);
        // a and b are still one userdata and so equal, though the object behind them is dead.
        Assert.True(f.Global<bool>("eq"));
        // Pushed after its destruction, the object arrives in Lua as a real nil.
        f.State.SetGlobal("c", rex);
        f.Run("isnil = c == nil");
        Assert.True(f.Global<bool>("isnil"));
    }

    [Fact]
    public void Collected_handles_free_their_slot()
    {
        using ScriptFixture f = Bound();
        f.State.SetGlobal("a", new Dino());
        Assert.Equal(1, f.State.LiveObjectCount);
        f.Run("a = nil");
        // Clearing the global only makes the handle collectable; its slot is freed when the
        // collector runs.
        f.State.FullGc();
        Assert.Equal(0, f.State.LiveObjectCount);
    }

    [Fact]
    public void Enumerations_and_static_variables()
    {
        using ScriptFixture f = Bound();
        // Leader is static and outlives a test, so it is set here instead of relying on what ran
        // before.
        Dino.Leader = null;
        f.Run("""
            j = Era.Jurassic
            same = rawequal(Era.Jurassic, Era.IntToEnum(2.7))
            name = tostring(Era.Cretaceous)
            ok = pcall(function() Era.Jurassic = 5 end)
            leader = Game.Dino.Leader
            """);
        Assert.Equal(Era.Jurassic, f.Global<Era>("j"));
        // Both ways to reach the value give the same userdata, so scripts can compare enum values
        // by identity.
        Assert.True(f.Global<bool>("same"));
        Assert.Equal("Cretaceous", f.Global<string>("name"));
        Assert.Null(f.Global<Dino>("leader"));
    }

    [Fact]
    public void Class_before_module_is_reported_and_goes_on()
    {
        using ScriptFixture f = new();
        // No module is open here. The mistake is reported once, but the class is registered all
        // the same and its method can be called.
        f.State.Class<Animal>().Method("Speak", LuaFn.Of("Speak", static (Animal a) => a.Speak())).End();
        f.State.SetGlobal("x", new Animal());
        f.Run("s = x:Speak()");
        Assert.Equal("must call BeginModule first", f.Reports.Single().Message);
        Assert.Equal("...", f.Global<string>("s"));
    }
}
