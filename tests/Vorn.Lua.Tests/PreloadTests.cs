/*
 * Tests classes that are registered by name but bound to Lua only when first needed. The nested
 * Zoo fixture declares an empty module, adds openers for its classes between BeginPreLoad and
 * EndPreLoad, and counts how often the Dino binding runs. The tests then trigger a binding through
 * a script or by pushing an object, and check the counter, the identity of the class table and the
 * state left behind by a failing opener.
 */
using Vorn.Lua.Binding;

namespace Vorn.Lua.Tests;

public class PreloadTests
{
    /// <summary>A module "Zoo" with the lazy classes Dino and Animal; counts how often each binding runs.</summary>
    private sealed class Zoo : IDisposable
    {
        /// <summary>
        /// F comes from a property initializer, so it exists before this body runs. Zoo is opened
        /// and closed empty first, giving scripts a table to probe while its classes are still
        /// unbound.
        /// </summary>
        public Zoo(bool failing = false)
        {
            LuaState s = F.State;
            s.BeginModule(null);
            s.BeginModule("Zoo");
            s.EndModule();
            s.EndModule();
            s.BeginPreLoad();
            s.AddPreLoad("Zoo.Dino", new LuaPreloadOpener("Zoo", typeof(Dino), RegisterDino), typeof(Dino));
            // Repeats typeof(Dino) under a second name. The first opener wins, so 'Zoo.Raptor'
            // never reaches package.preload.
            s.AddPreLoad("Zoo.Raptor", new LuaPreloadOpener("Zoo", typeof(Dino), RegisterDino), typeof(Dino));
            s.AddPreLoad("Zoo.Animal", new LuaPreloadOpener("Zoo", typeof(Animal), failing ? Fail : RegisterAnimal), typeof(Animal));
            s.EndPreLoad();
        }

        public ScriptFixture F { get; } = new();

        public int DinoBindings { get; private set; }

        public void Dispose() => F.Dispose();

        private void RegisterDino(LuaState s)
        {
            // Counted before the binding work, so a second run would show even if it failed
            // halfway.
            DinoBindings++;
            s.Class<Dino>(typeof(Animal)).Method("Bite", LuaFn.Of("Bite", static (Dino d, int times) => d.Bite(times))).End();
        }

        private static void RegisterAnimal(LuaState s) =>
            s.Class<Animal>().Method("Speak", LuaFn.Of("Speak", static (Animal a) => a.Speak())).End();

        private static void Fail(LuaState s)
        {
            // Begins the class and throws without reaching End, so the failure happens with a
            // class still open.
            s.Class<Animal>();
            throw new InvalidOperationException("no animals today");
        }
    }

    public static TheoryData<string, string> FirstUses => new()
    {
        { "require", "local t = require 'Zoo.Dino'; r = t.Bite ~= nil" },
        { "require in a routine", "local t; coroutine.wrap(function() t = require 'Zoo.Dino' end)(); r = t.Bite ~= nil" },
        { "member of the module", "r = Zoo.Dino.Bite ~= nil" },
        { "loader called directly", "r = package.preload['Zoo.Dino']().Bite ~= nil" },
    };

    [Theory]
    [MemberData(nameof(FirstUses))]
    public void A_lazy_class_is_bound_at_its_first_use_and_only_once(string use, string code)
    {
        using Zoo z = new();
        // rawget is essential: a plain Zoo.Dino read is itself a first use and would bind the
        // class before the counter is checked.
        z.F.Run("before = rawget(Zoo, 'Dino') == nil and package.loaded['Zoo.Dino'] == nil");
        Assert.True(z.F.Global<bool>("before"), use);
        Assert.Equal(0, z.DinoBindings);
        Assert.False(z.F.State.IsPreloadOpened(typeof(Dino)));

        z.F.Run(code);
        Assert.True(z.F.Global<bool>("r"), use);
        // require, the raw module entry, the loader and the member read must all yield one table,
        // and none of them may bind again.
        z.F.Run("""
            local a = require 'Zoo.Dino'
            same = a == require 'Zoo.Dino' and a == rawget(Zoo, 'Dino') and a == package.preload['Zoo.Dino']() and a == Zoo.Dino
            """);
        Assert.True(z.F.Global<bool>("same"), use);
        Assert.Equal(1, z.DinoBindings);
        Assert.True(z.F.State.IsPreloadOpened(typeof(Dino)));
        Assert.Empty(z.F.Reports);
    }

    [Fact]
    public void Pushing_an_object_of_a_lazy_class_binds_the_class_first()
    {
        using Zoo z = new();
        z.F.State.SetGlobal("rex", new Dino());
        // The push alone has bound the class; no script has run yet.
        Assert.Equal(1, z.DinoBindings);
        z.F.Run("bite = rex:Bite(2); same = getmetatable(rex) == require 'Zoo.Dino'");
        Assert.Equal(120, z.F.Global<long>("bite"));
        Assert.True(z.F.Global<bool>("same"));
        z.F.State.SetGlobal("other", new Dino());
        Assert.Equal(1, z.DinoBindings);
        Assert.Empty(z.F.Reports);
    }

    [Fact]
    public void A_type_keeps_its_first_opener_and_the_module_is_announced_once()
    {
        using Zoo z = new();
        z.F.Run("r = package.preload['Zoo.Raptor'] == nil and type(package.preload['Zoo.Animal']) == 'function'; n = Zoo.Nothing");
        Assert.True(z.F.Global<bool>("r"));
        Assert.Null(z.F.Global<object>("n"));
        // Three registrations name Zoo, yet it is listed once.
        Assert.Equal(["Zoo"], z.F.State.PreloadNamespaces);
        // EndPreLoad has already run in the constructor, so a late registration must throw.
        Assert.Throws<InvalidOperationException>(() => z.F.State.AddPreLoad("Zoo.Egg", new LuaPreloadOpener("Zoo", typeof(string), static _ => { }), typeof(string)));
    }

    [Fact]
    public void A_failing_opener_is_a_script_error_and_leaves_no_module_open()
    {
        using Zoo z = new(failing: true);
        // pcall receives the C# exception as an ordinary Lua error.
        z.F.Run("ok, err = pcall(require, 'Zoo.Animal')");
        Assert.False(z.F.Global<bool>("ok"));
        Assert.Contains("no animals today", z.F.Global<string>("err"));

        // the next lazy class still lands in its own module, not inside the failed one
        z.F.Run("d = require 'Zoo.Dino'; r = rawget(Zoo, 'Dino') == d and rawget(Zoo.Animal or {}, 'Dino') == nil");
        Assert.True(z.F.Global<bool>("r"));
        Assert.Equal(1, z.DinoBindings);
    }
}
