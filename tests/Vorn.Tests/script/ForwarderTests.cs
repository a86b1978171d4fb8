/*
 * Checks the components that forward engine happenings to scripts: lifecycle calls, animation
 * events, contacts, particle ends and behaviour tree tasks. A test adds the component to a game
 * object, publishes it to Lua as "comp", lets a chunk set its table or callback, and then drives
 * it from C# through SendMessage, frames or direct calls. Most handlers append to a Lua table that
 * is joined into one string, so a single comparison covers both the calls and their order.
 * Callbacks must be set before the event is sent, since earlier events are not replayed.
 */
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Script;
using Vorn.Script.BehaviorTree;
using Vorn.Tests.Core.Support;
using AnimationEventData = Vorn.Engine.Assets.AnimationEvent;

namespace Vorn.Tests.Script;

public class ForwarderTests
{
    [Fact]
    public void Behaviour_events_reach_the_table_and_destruction_releases_it()
    {
        using ScriptFixture f = new();
        GameObject go = new("owner");
        LuaBehaviourEvent e = go.AddComponent<LuaBehaviourEvent>();
        f.State.SetGlobal("comp", e);
        // The component is already enabled when its table is set, so no onEnable comes before
        // "start"; the one in the result stems from SetActive(true). Comparing self with t shows
        // that the table itself is passed as the first argument.
        f.Run("""
            calls = {}
            local t = {}
            for _, name in ipairs({ 'onEnable', 'start', 'onDisable', 'onDestroy' }) do
              t[name] = function(self) calls[#calls + 1] = name .. ':' .. tostring(self == t) end
            end
            comp.luaTable = t
            """);
        f.Frame();
        go.SetActive(false);
        go.SetActive(true);
        // Destroying an enabled component calls onDisable before onDestroy and then lets go of the
        // table, so LuaTable must be null afterwards.
        EngineObject.DestroyImmediate(e);
        f.Run("seen = table.concat(calls, ',')");
        Assert.Equal("start:true,onDisable:true,onEnable:true,onDisable:true,onDestroy:true", f.Global<string>("seen"));
        Assert.Null(e.LuaTable);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Animation_events_forward_text_and_parameters_and_drop_weak_animator_events()
    {
        using ScriptFixture f = new();
        GameObject go = new("dino");
        LuaAnimationEvent e = go.AddComponent<LuaAnimationEvent>();
        f.State.SetGlobal("comp", e);
        // The delegate for callbackP is made with a table as second argument, and that table
        // arrives as self; its tag proves it.
        f.Run("""
            got = {}
            comp.callback = function(name) got[#got + 1] = name end
            comp.callbackP = LuaAnimationEvent.ParamDelegete(function(self, name, pf, pi) got[#got + 1] = self.tag .. name .. pf .. pi end, { tag = 'P:' })
            """);
        AnimationEventData weak = new(0f, "AnimationEvent", "weak", 0f, 0);
        go.SendMessage("AnimationEvent", new AnimationEventData(0f, "AnimationEvent", "plain", 0f, 0));
        e.AnimationEvent(weak, 0.4f);
        e.AnimationEvent(new AnimationEventData(0f, "AnimationEvent", "half", 0f, 0), 0.5f);
        go.SendMessage("AnimationEventP", new AnimationEventData(0f, "AnimationEventP", "p", 1.5f, 2));
        f.Run("comp:AnimationEventByName('frame'); seen = table.concat(got, ',')");
        // A weight of 0.4 is dropped while 0.5 passes. "P:p1.52" is the tag "P:", the name "p",
        // the float 1.5 and the integer 2 run together.
        Assert.Equal("plain,half,P:p1.52,frame", f.Global<string>("seen"));
        EngineObject.DestroyImmediate(e);
        // A call after destruction must do nothing, so the joined text stays the same.
        e.AnimationEventByName("after");
        f.Run("seen = table.concat(got, ',')");
        Assert.Equal("plain,half,P:p1.52,frame", f.Global<string>("seen"));
    }

    [Fact]
    public void Animation_events_leave_breadcrumbs_with_the_object_and_parent_names()
    {
        using ScriptFixture f = new();
        CoreFixture core = f.Core;
        GameObject herd = new("herd");
        GameObject go = new("dino");
        go.Transform.SetParent(herd.Transform);
        LuaAnimationEvent e = go.AddComponent<LuaAnimationEvent>();
        LuaAnimationEvent solo = new GameObject("solo").AddComponent<LuaAnimationEvent>();
        AnimationEventData plain = new(0f, "AnimationEvent", "plain", 0f, 0);
        f.State.SetGlobal("comp", e);

        // Before EngineThreadDetect starts, an event leaves no record.
        e.AnimationEvent(plain);
        Assert.Empty(core.Context.Watchdog.Records);

        // Blocks until the stop handle is signalled, so no timed wait runs out while the records
        // are being collected. It has to be in place before Start.
        core.Context.Watchdog.Sleep = static (_, stop) => stop.WaitOne();
        EngineThreadDetect.Start();
        try
        {
            f.Run("comp.callback = function(name) end; comp.callbackP = function(name, pf, pi) end");
            go.SendMessage("AnimationEvent", plain);
            e.AnimationEvent(plain, 0.4f);
            e.AnimationEventByName("frame");
            go.SendMessage("AnimationEventP", new AnimationEventData(0f, "AnimationEventP", "p", 1.5f, 2));
            string? during = null;
            // Reads the latest breadcrumb from inside the callback. It is step 2, and step 3 is
            // written only after the callback returns, so a callback that hangs would leave step 2
            // as the last mark.
            e.Callback = _ => during = core.Context.Watchdog.LastFuncName;
            e.AnimationEventByName("frame");
            Assert.Equal("OnAnimationEvent==dino   herd==2", during);
            EngineObject.DestroyImmediate(e);
            e.AnimationEventByName("after");
            e.AnimationEventP(plain);
            e.Callback = null;
            solo.ParamCallback = null;
        }
        finally
        {
            // Runs even when an assertion fails, so that detection does not stay on after this
            // test.
            EngineThreadDetect.Stop();
        }

        // Builds one record per step: kind "AnimationEventDestroy" with steps 1 and 2 gives
        // "AnimationEventDestroy==dino   herd==1" and the same text ending in 2.
        static string[] Crumbs(string kind, string url, params int[] steps) => [.. steps.Select(s => kind + "==" + url + "==" + s)];
        const string names = "dino   herd";
        // In the second group, the sent event gives 1, 2, 3, the weak one nothing, the call by
        // name 2, 3 and the event with parameters 1, 2, 3. After destruction the names are empty:
        // the call by name leaves nothing and AnimationEventP stops at step 1. Setting a callback
        // to null is recorded too, and "solo" has no parent name to add.
        string[] expected =
        [
            .. Crumbs("AnimationEventSetCallback", names, 1, 2, 1, 2),
            .. Crumbs("OnAnimationEvent", names, 1, 2, 3, 2, 3, 1, 2, 3),
            .. Crumbs("AnimationEventSetCallback", names, 1, 2),
            .. Crumbs("OnAnimationEvent", names, 2, 3),
            .. Crumbs("AnimationEventDestroy", names, 1, 2),
            .. Crumbs("OnAnimationEvent", "", 1),
            .. Crumbs("AnimationEventSetCallback", "", 1, 2),
            .. Crumbs("AnimationEventSetCallback", "solo", 1, 2),
        ];
        Assert.Equal(expected, core.Context.Watchdog.Records);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Contacts_pass_the_other_object_and_the_contact_name()
    {
        using ScriptFixture f = new();
        GameObject go = new("ball");
        LuaCollisionTriggerEvent e = go.AddComponent<LuaCollisionTriggerEvent>();
        GameObject other = new("wall");
        f.State.SetGlobal("comp", e);
        f.Run("got = {}; comp.callback = function(o, name) got[#got + 1] = o.name .. ':' .. name end");
        go.SendMessage("OnTriggerEnter2D", other);
        // A transform is sent here instead of a game object, and the script still reads the name
        // "wall".
        go.SendMessage("OnCollisionExit", other.Transform);
        // This message leads to no callback, and the option keeps SendMessage from complaining
        // about a missing receiver.
        go.SendMessage("OnCollisionStay", other, SendMessageOptions.DontRequireReceiver);
        f.Run("seen = table.concat(got, ',')");
        Assert.Equal("wall:OnTriggerEnter2D,wall:OnCollisionExit", f.Global<string>("seen"));
    }

    [Fact]
    public void Particle_end_signals_once_per_arming()
    {
        using ScriptFixture f = new();
        GameObject go = new("fx");
        LuaParticleEvent e = go.AddComponent<LuaParticleEvent>();
        f.State.SetGlobal("comp", e);
        // Setting complete arms the signal: the first frame fires it and the second must not.
        f.Run("n = 0; comp.complete = function(o) n = n + 1 end");
        f.Frame();
        f.Frame();
        Assert.Equal(1, f.Global<long>("n"));
        // The new handler adds 10, so the total tells which one ran. While paused the count stays
        // at 1, and after the pause it becomes 1 + 10 = 11.
        f.Run("comp:Pause(true); comp.complete = function(o) n = n + 10 end");
        f.Frame();
        Assert.Equal(1, f.Global<long>("n"));
        f.Run("comp:Pause(false)");
        f.Frame();
        Assert.Equal(11, f.Global<long>("n"));
        // Switching the component off and on does not arm the signal again; the count stays at 11.
        e.Enabled = false;
        e.Enabled = true;
        f.Frame();
        Assert.Equal(11, f.Global<long>("n"));
    }

    /// <summary>
    /// A waiting action calls doBehavior first and behaviorUpdate from then on, passing each answer
    /// through. Without waiting, Running becomes Success but Failure stays. A condition yields
    /// Failure only for Failure, so Running and Inactive count as Success. "none" has no forwarder
    /// on the object, and the action succeeds at once even though it is told to wait.
    /// </summary>
    public static TheoryData<string, bool, string, string, string> TaskCases => new()
    {
        // task; waitForStateEnd; script answers in order; statuses returned; calls the script saw
        { "action", true, "Running,Running,Running,Success", "Running,Running,Running,Success", "doBehavior,behaviorUpdate,behaviorUpdate,behaviorUpdate" },
        { "action", false, "Running", "Success", "doBehavior" },
        { "action", false, "Failure", "Failure", "doBehavior" },
        { "condition", true, "Running,Inactive,Failure", "Success,Success,Failure", "check,check,check" },
        { "call", true, "Running,Failure", "Running,Failure", "ask,ask" },
        { "none", true, "", "Success,Success", "" },
    };

    [Theory]
    [MemberData(nameof(TaskCases))]
    public void Behaviour_tree_tasks_ask_the_scripts(string task, bool wait, string answers, string statuses, string calls)
    {
        using ScriptFixture f = new();
        GameObject go = new("owner");
        if (task != "none")
        {
            f.State.SetGlobal("comp", go.AddComponent<LuaBehaviorTreeEvent>());
            f.Run("answers = {}; seen = {}; S = BehaviorTree.Runtime.Tasks.BehaviorStatus");
            foreach (string a in answers.Split(','))
            {
                f.Run("answers[#answers + 1] = S." + a);
            }

            // Answers are taken from the front of the list, so the script gives them in the order
            // of the row.
            f.Run("comp.callback = function(name, p1, p2) seen[#seen + 1] = name; return table.remove(answers, 1) end");
        }

        BehaviorTask t = task switch
        {
            "condition" => new LuaBehaviorTreeCondition { EventName = "check" },
            "call" => new LuaBehaviorTreeCall { CallFunc = "ask" },
            _ => new LuaBehaviorTreeAction { BehaviorName = "walk", WaitForStateEnd = wait },
        };
        Behavior tree = go.AddComponent<Behavior>();
        // The task holds no direct reference to the forwarder; the two are linked only through the
        // tree on the same game object. It must therefore be added before OnStart.
        tree.AddTask(t);
        int steps = statuses.Split(',').Length;
        List<string> got = [];
        // The task is stepped by hand, with one OnUpdate for each expected status, so no frame has
        // to run.
        t.OnStart();
        for (int i = 0; i < steps; i++)
        {
            got.Add(t.OnUpdate().ToString());
        }

        Assert.Equal(statuses, string.Join(",", got));
        if (task != "none")
        {
            // Replaces the table with its joined text, so it must come after the last update; the
            // callback could no longer append to a string.
            f.Run("seen = table.concat(seen, ',')");
            Assert.Equal(calls, f.Global<string>("seen"));
        }

        Assert.Empty(f.Reports);
    }
}
