/*
 * Drives Lua coroutines and beat handlers through hand-made frames and checks when they run.
 * `Start` builds a state, attaches a started looper and then runs the script, so a routine has
 * already reached its first wait before a frame passes. `Frame` plays one engine frame, and the
 * tests read progress back through Lua globals. Script errors land in the fixture's `Reports`,
 * which shows whether a failure stayed confined to its own routine or pass.
 */
namespace Vorn.Lua.Tests;

public class RoutineTests
{
    /// <summary>
    /// The caller owns both returned objects. The tests nest the looper's `using` inside the
    /// fixture's, so the looper is disposed while its Lua state is still alive.
    /// </summary>
    private static (ScriptFixture, LuaLooper) Start(string code)
    {
        ScriptFixture f = new();
        LuaLooper looper = new(f.State);
        Assert.True(looper.Start());
        f.Run(code);
        return (f, looper);
    }

    /// <summary>
    /// The fixed step comes first and the late step last, so a routine can pass a fixed-update wait
    /// and an end-of-frame wait within one call. The fixed step stays 0.02 whatever `dt` is.
    /// </summary>
    private static void Frame(LuaLooper looper, float dt = 0.1f)
    {
        looper.FixedUpdate(0.02f);
        looper.Update(dt, dt);
        looper.LateUpdate();
    }

    [Fact]
    public void Waits_resume_on_their_beats()
    {
        (ScriptFixture f, LuaLooper looper) = Start("""
            log = {}
            local function mark(s) log[#log + 1] = s end
            StartCoroutine(function(a) mark(a); Yield(2); mark('frames'); WaitForSeconds(0.25); mark('seconds');
              WaitForFixedUpdate(); mark('fixed'); WaitForEndOfFrame(); mark('end') end, 'start')
            """);
        using (f)
        using (looper)
        {
            // Joins the script's global `log` table inside Lua and fetches the text; a failed
            // chunk gives an empty string, which then fails the comparison.
            string Log() => f.State.DoString("s = table.concat(log, ',')") ? f.Global<string>("s")! : "";
            Assert.Equal("start", Log());
            Frame(looper);
            Assert.Equal("start", Log());
            // `Yield(2)` counts updates: the first frame leaves the routine waiting and this
            // second one resumes it.
            Frame(looper);
            Assert.Equal("start,frames", Log());
            // The 0.25 second wait began during the second frame's update, so the next frames
            // bring it to 0.1, 0.2 and then 0.3, and only the third of them passes the limit.
            Frame(looper);
            Frame(looper);
            Assert.Equal("start,frames", Log());
            Frame(looper);
            Assert.Equal("start,frames,seconds", Log());
            // The fixed step at the start of this frame resumes the routine, which then waits for
            // the end of the frame and is resumed by the late step of the same frame.
            Frame(looper);
            Assert.Equal("start,frames,seconds,fixed,end", Log());
            Assert.Empty(f.Reports);
        }
    }

    [Fact]
    public void Stopped_routines_never_resume()
    {
        (ScriptFixture f, LuaLooper looper) = Start("""
            n = 0
            co = StartCoroutine(function() while true do n = n + 1; Yield() end end)
            """);
        using (f)
        using (looper)
        {
            // `n` is 1 from the start of the routine and 2 after this frame; the two frames after
            // the stop must leave it there.
            Frame(looper);
            f.Run("StopCoroutine(co)");
            Frame(looper);
            Frame(looper);
            Assert.Equal(2, f.Global<long>("n"));
            f.Run("count = require('vorn.base').RoutineCount()");
            Assert.Equal(0, f.Global<long>("count"));
        }
    }

    [Fact]
    public void A_routine_whose_error_has_no_text_ends_alone_in_its_frame()
    {
        (ScriptFixture f, LuaLooper looper) = Start("""
            resumed = 0
            local mute = setmetatable({}, { __tostring = function() error("no text either") end })
            StartCoroutine(function() Yield() error(mute) end)
            StartCoroutine(function() Yield() resumed = resumed + 1 Yield() resumed = resumed + 1 end)
            """);
        using (f)
        using (looper)
        {
            // Both routines resume here. The first raises a table whose `__tostring` itself fails,
            // so the report falls back to naming the value's type, and the second must still get
            // its turn.
            Frame(looper);
            Assert.Equal(1, f.Global<long>("resumed"));
            Assert.Equal("(error object is a table value)", Assert.Single(f.Reports).Message);

            // the failed routine is not resumed again, and the other one goes on on time
            Frame(looper);
            Assert.Equal(2, f.Global<long>("resumed"));
            Assert.Single(f.Reports);
            f.Run("count = require('vorn.base').RoutineCount()");
            Assert.Equal(0, f.Global<long>("count"));
        }
    }

    [Fact]
    public void A_failing_end_of_pass_step_is_reported_and_the_pass_still_closes()
    {
        (ScriptFixture f, LuaLooper looper) = Start("""
            LateUpdateBeat.after = function() error("late step") end
            function once() LateUpdateBeat:Remove(once) end
            LateUpdateBeat:Add(once)
            """);
        using (f)
        using (looper)
        {
            Frame(looper);

            // Only the end is compared, because Lua puts the script position in front of the
            // message.
            Assert.EndsWith("late step", Assert.Single(f.Reports).Message);
            // `once` removes itself while the pass is running. A depth of 0 and an empty handler
            // list show that the pass was closed and the removal carried out although `after`
            // raised an error.
            f.Run("depth, left = LateUpdateBeat.depth, #LateUpdateBeat.handlers");
            Assert.Equal(0, f.Global<long>("depth"));
            Assert.Equal(0, f.Global<long>("left"));
        }
    }

    [Fact]
    public void Beat_handlers_with_self_and_removal_during_a_pass()
    {
        (ScriptFixture f, LuaLooper looper) = Start("""
            obj = { hits = 0 }
            function obj.tick(self, dt) self.hits = self.hits + 1; self.dt = dt end
            UpdateBeat:Add(obj.tick, obj)
            function once() UpdateBeat:Remove(once); onceHits = (onceHits or 0) + 1 end
            UpdateBeat:Add(once)
            """);
        using (f)
        using (looper)
        {
            Frame(looper, 0.5f);
            Frame(looper, 0.5f);
            // The count is copied before the removal and read again after another frame; 2 both
            // times proves that removal needs the same function and object pair and takes effect.
            f.Run("hits = obj.hits; dt = obj.dt; UpdateBeat:Remove(obj.tick, obj)");
            Frame(looper);
            Assert.Equal(2, f.Global<long>("hits"));
            Assert.Equal(0.5, f.Global<double>("dt"));
            Assert.Equal(1, f.Global<long>("onceHits"));
            f.Run("hits = obj.hits");
            Assert.Equal(2, f.Global<long>("hits"));
        }
    }
}
