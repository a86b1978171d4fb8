/*
 * Plays a short video from a Lua script on the fixture's manual clock and checks the frames, the
 * end and a missing source through script handlers, with the results passed back in Lua globals.
 */
using Vorn.Engine.Scene;
using Vorn.Engine.Video;

namespace Vorn.Tests.Script;

public class VideoScriptTests
{
    [Fact]
    public void Scripts_play_a_file_and_hear_each_frame_the_end_and_a_bad_file_through_the_four_handlers()
    {
        using ScriptFixture f = new();
        VideoPlayer player = new GameObject("screen").AddComponent<VideoPlayer>();
        // Leaves the start of playback to the script's Play call, after the handlers are set.
        player.playOnAwake = false;
        f.State.SetGlobal("player", player);
        f.State.SetGlobal("path", Path.Combine(AppContext.BaseDirectory, "script", "Data", "hatch-64x48.ogv"));
        // The tables and counters are globals because the second chunk reads them again, while the
        // local V ends with this chunk.
        f.Run("""
            local V = Engine.Video.VideoPlayer
            frames, ends, errors = {}, 0, {}
            player.url = path
            player.sendFrameReadyEvents = true
            player.frameReady = V.FrameReadyEventHandler(function(p, i) frames[#frames + 1] = i end)
            player.loopPointReached = V.EventHandler(function(p) ends = ends + 1 end)
            player.errorReceived = V.ErrorEventHandler(function(p, m) errors[#errors + 1] = m end)
            player.clockResyncOccurred = V.TimeEventHandler(function(p, s) end)
            player:Play()
            size = player.width .. 'x' .. player.height .. ' ' .. player.frameCount .. ' at ' .. player.frameRate
            """);
        // The clip has 12 frames at 24 per second, so 14 steps of one frame each pass its end with
        // two to spare.
        for (int i = 0; i < 14; i++)
        {
            f.Frame(1.0 / 24);
        }

        // Both players add to the same errors table, so errors[1] is the missing path's message
        // only if the first player reported none.
        f.Run("""
            seen = table.concat(frames, ',')
            local bad = Engine.GameObject.New('bad').transform:AddComponent(Engine.Video.VideoPlayer)
            bad.errorReceived = Engine.Video.VideoPlayer.ErrorEventHandler(function(p, m) errors[#errors + 1] = m end)
            bad.url = path .. '.missing'
            bad:Prepare()
            error1 = errors[1]
            playing = player.isPlaying
            """);

        Assert.Equal("64x48 12 at 24.0", f.Global<string>("size"));
        // Frame numbers start at 0, and each arrives once and in order.
        Assert.Equal("0,1,2,3,4,5,6,7,8,9,10,11", f.Global<string>("seen"));
        Assert.Equal(1, f.Global<long>("ends"));
        Assert.False(f.Global<bool>("playing"));
        Assert.Contains("does not exist", f.Global<string>("error1"), StringComparison.Ordinal);
        Assert.Empty(f.Reports);
    }
}
