/*
 * Runs Lua chunks against the bound AudioManager, then checks the globals they leave behind
 * together with the manager's state on the C# side. The constructor builds the Lua state, binds
 * the engine types and adds two clips. Run demands that a chunk succeeds, while the failure tests
 * call DoString directly and read the collected reports. Chunks of one test share the state, so a
 * global set by one is visible to the next.
 */
using Vorn.Audio;
using Vorn.Lua;
using Vorn.Script;
using Vorn.Tests.Audio.Support;

namespace Vorn.Tests.Audio;

public sealed class AudioManagerScriptTests : IDisposable
{
    private readonly AudioFixture _fx = new();
    /// <summary>
    /// Filled by the error callback given to the Lua state, newest last; the tests use it to prove
    /// both the wording of an error and its absence.
    /// </summary>
    private readonly List<string> _reports = [];
    private readonly LuaState _state;

    public AudioManagerScriptTests()
    {
        // destroyed engine objects read as nil, as in the script host
        _state = new LuaState((message, _) => _reports.Add(message), _ => { })
        {
            ObjectLiveness = static o => o is not Vorn.Engine.EngineObject e || !e.IsDestroyed,
        };
        // The chunks reach AudioManager and Engine by name, so the binding has to be done before
        // the first DoString.
        LuaBinder.Bind(_state);
        DelegateFactory.Init();
        _fx.AddClip("Music/A", 30f);
        _fx.AddClip("Fx/Hit", 5f);
    }

    public void Dispose()
    {
        _state.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the chunk has already run when the message is
    /// picked and the last report is the one from this chunk.
    /// </summary>
    private void Run(string code) => Assert.True(_state.DoString(code), _reports.Count > 0 ? _reports[^1] : "chunk failed");

    [Fact]
    public void Scripts_play_music_and_effects_with_trailing_arguments_left_out_and_get_the_id_back()
    {
        // The 0 after the path stands in for the ref id, whose new value comes back as the second
        // result. In the long call the values after it are delay, volume, priority, loop and the
        // two fades.
        Run("""
            local audio = AudioManager.Instance
            same = audio == AudioManager.Instance
            audio:SetCrossFadeTime(1)
            audio:PlayBGM("Music/A")
            played, id = audio:PlaySFX("Fx/Hit", 0)
            played2, id2 = audio:PlaySFX("Fx/Hit", 0, 0.5, 0.5, 3, true, 0, 0, nil, nil, nil, "g", 1, 0.5, 0)
            AudioManager.MusicVolume = 2
            volume = AudioManager.MusicVolume
            AudioManager.SoundOn = false
            played3, id3 = audio:PlaySFX("Fx/Hit", 0, 0, 1, 5)
            AudioManager.SoundOn = true
            audio:StopSFX(1)
            count = audio.SettingLength
            audio.SettingLength = 8
            grown = audio.SettingLength
            playing = audio:IsBGMPlaying()
            """);
        Assert.True(_state.GetGlobal<bool>("same"));
        Assert.Equal((true, 1L), (_state.GetGlobal<bool>("played"), _state.GetGlobal<long>("id")));
        Assert.Equal((true, 2L), (_state.GetGlobal<bool>("played2"), _state.GetGlobal<long>("id2")));
        // The third play happened while SoundOn was false, so it is refused and the id is
        // overwritten with -1.
        Assert.Equal((false, -1L), (_state.GetGlobal<bool>("played3"), _state.GetGlobal<long>("id3")));
        // The script assigned 2, which is clamped to 1.
        Assert.Equal(1.0, _state.GetGlobal<double>("volume"));
        Assert.Equal((4L, 8L), (_state.GetGlobal<long>("count"), _state.GetGlobal<long>("grown")));
        Assert.True(_state.GetGlobal<bool>("playing"));

        AudioManager manager = _fx.Manager;
        // Id 1 was stopped by the script, so it has no slot any more, while id 2 loops on.
        Assert.Equal(-1, manager.GetSlotOf(1));
        int slot = manager.GetSlotOf(2);
        Assert.True(manager.GetSlotSource(slot)!.Loop);
        Assert.Equal(0.5f, manager.GetSlotSource(slot)!.Volume);
        // A play's priority is subtracted from 128, so a more important effect gets a lower number
        // on its source: 3 becomes 125.
        Assert.Equal(128 - 3, manager.GetSlotSource(slot)!.Priority);
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_call_with_a_wrong_argument_count_is_a_script_error_naming_the_method()
    {
        // The ref id has no default, so a call with the path alone has too few arguments.
        Assert.False(_state.DoString("AudioManager.Instance:PlaySFX('Fx/Hit')"));
        Assert.Contains(_reports, r => r.Contains("AudioManager.PlaySFX", StringComparison.Ordinal));
    }

    /// <summary>
    /// A script that destroys the manager's object: the next <c>AudioManager.Instance</c> is a fresh manager,
    /// and a call on the destroyed one is a clear script error (it raised the bare null-reference text).
    /// </summary>
    [Fact]
    public void A_manager_whose_object_a_script_destroyed_is_made_again_and_the_old_one_refuses_calls()
    {
        // old is a global on purpose: a local would be gone when this chunk ends, and the later
        // calls need it.
        Run("""
            old = AudioManager.Instance
            Engine.GameObject.Destroy(old.gameObject)
            """);
        _fx.Frame();

        Run("""
            local audio = AudioManager.Instance
            fresh = audio ~= nil and audio ~= old and audio.gameObject ~= nil
            audio:SetCrossFadeTime(1)
            """);
        Assert.True(_state.GetGlobal<bool>("fresh"));
        foreach (string call in (string[])["old:PlaySFX('Fx/Hit', 0)", "old:PlayBGM('Music/A', 0)", "old:StopSFX(1)", "old:IsBGMPlaying()"])
        {
            // Cleared for each call, so that Assert.Single counts the reports of this call alone.
            _reports.Clear();
            Assert.False(_state.DoString(call), call);
            string report = Assert.Single(_reports);
            Assert.Contains("this manager was destroyed with its object; AudioManager.Instance makes a new one", report, StringComparison.Ordinal);
            Assert.DoesNotContain("Object reference not set", report, StringComparison.Ordinal);
        }
    }
}
