/*
 * Checks how an Animator behaves when scripts drive it. The constructor builds a two-layer
 * controller, puts the animator into the script state as a global and defines a Lua function that
 * describes a layer in one line of text. The C# helpers Where and Eval run a script that stores
 * its answer in a global and then read that global, so the assertions see what a script would see.
 * Time advances through _f.Frame(), a quarter of a second per call.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Scene;

namespace Vorn.Tests.Script;

/// <summary>The animator and where its layers stand, as the scripts reach them, over quarter-second frames.</summary>
public sealed class AnimatorScriptTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public AnimatorScriptTests()
    {
        var controller = new RuntimeAnimatorController("raptor");
        controller.Layers.Add(("Base Layer", [new AnimatorStateData("Idle", 1f), new AnimatorStateData("Run", 0.5f), new AnimatorStateData("Die", 2f, Loop: false)]));
        controller.Layers.Add(("Head", [new AnimatorStateData("Look", 5f)]));
        var go = new GameObject("Raptor");
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        _f.State.SetGlobal("animator", go.GetComponent<Animator>());
        // Prints the matching names joined by "+", then normalizedTime/length and the loop flag. A
        // layer in Run answers to both its short and its full name, giving "Run+Base Layer.Run
        // 0.00/0.50 true"; with no match the text starts with the space.
        _f.Run("""
            function Where(layer)
                local info = animator:GetCurrentAnimatorStateInfo(layer or 0)
                local names = {}
                for _, n in ipairs({ "Idle", "Run", "Die", "Look", "Base Layer.Run" }) do
                    if info:IsName(n) then names[#names + 1] = n end
                end
                return string.format("%s %.2f/%.2f %s", table.concat(names, "+"), info.normalizedTime, info.length, tostring(info.loop))
            end
            """);
    }

    public void Dispose() => _f.Dispose();

    private string Where(int layer = 0)
    {
        _f.Run($"where = Where({layer})");
        return _f.Global<string>("where")!;
    }

    [Fact]
    public void Layers_start_in_their_first_state_and_advance_by_the_frame_time_over_the_states_length()
    {
        Assert.Equal(2L, Eval<long>("animator.layerCount"));
        Assert.Equal("Idle 0.00/1.00 true", Where());
        Assert.Equal("Look 0.00/5.00 true", Where(1));

        _f.Frame();
        _f.Frame();
        // Half a second has passed: 0.5/1 of a pass for Idle, but 0.5/5 = 0.10 for Look.
        Assert.Equal("Idle 0.50/1.00 true", Where());
        Assert.Equal("Look 0.10/5.00 true", Where(1));

        // a looping state counts on past one pass
        _f.Frame();
        _f.Frame();
        _f.Frame();
        Assert.Equal("Idle 1.25/1.00 true", Where());
    }

    /// <summary>
    /// In half a second Run gains 0.5/0.5 = 1.00 pass and Die 0.5/2 = 0.25. From 0.9 Die would
    /// reach 1.15, but it does not loop and stops at 1.00; at speed 2 its gain doubles to 0.50. 0/0
    /// is NaN in Lua, and such a start time counts as 0.
    /// </summary>
    public static TheoryData<string, string, string> Plays => new()
    {
        // what the script plays, how the layer stands at once, and after two frames (speed 1, half a second)
        { "animator:Play(\"Run\")", "Run+Base Layer.Run 0.00/0.50 true", "Run+Base Layer.Run 1.00/0.50 true" },
        { "animator:Play(Engine.Animator.StringToHash(\"Base Layer.Run\"), 0, 0.25)", "Run+Base Layer.Run 0.25/0.50 true", "Run+Base Layer.Run 1.25/0.50 true" },
        { "animator:Play(\"Die\", 0, 0.9)", "Die 0.90/2.00 false", "Die 1.00/2.00 false" },
        { "animator.speed = 2; animator:Play(\"Die\", -1)", "Die 0.00/2.00 false", "Die 0.50/2.00 false" },
        { "animator:Play(\"Die\", 0, 0/0)", "Die 0.00/2.00 false", "Die 0.25/2.00 false" },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Playing_a_state_by_name_or_hash_moves_the_layer_there_at_the_normalised_time(string play, string atOnce, string later)
    {
        _f.Frame();
        _f.Run(play);
        // No frame runs between the play and this check, so the move must show at once.
        Assert.Equal(atOnce, Where());

        _f.Frame();
        _f.Frame();
        Assert.Equal(later, Where());
        Assert.Empty(_f.EngineLog);
    }

    [Fact]
    public void An_unknown_state_or_layer_is_said_and_the_layer_stays_where_it_was_until_a_rebind_takes_it_home()
    {
        _f.Run("animator:Play(\"Run\")");
        _f.Frame();
        _f.Run("animator:Play(\"Fly\"); animator:Play(\"Run\", 5)");
        // One line for the unknown state and one for the layer index the controller lacks.
        Assert.Equal(2, _f.EngineLog.Count);
        Assert.Equal("Run+Base Layer.Run 0.50/0.50 true", Where());
        // A layer that does not exist yields an empty state that matches no name, not an error.
        Assert.Equal(" 0.00/0.00 false", Where(7));

        _f.Run("animator:Rebind()");
        Assert.Equal("Idle 0.00/1.00 true", Where());
    }

    private T Eval<T>(string expression)
    {
        _f.Run("value = " + expression);
        return _f.Global<T>("value")!;
    }
}
