/*
 * Runs a real main.lua from the data folder through the start, a soft restart and one more frame.
 * The script calls back into the test through a registered function, and that callback asks for
 * the restart.
 */
using Vorn.Core;
using Vorn.Lua.Binding;
using Vorn.Resources;
using Vorn.Script;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public class StartupScriptTests
{
    [Fact]
    public void Scripts_start_ask_for_a_soft_restart_start_again_and_the_next_frame_runs()
    {
        // Entered before the fixture is made, so it is left only after the fixture has been
        // disposed.
        var resources = new ResourceContext();
        using ResourceContext.Scope scope = resources.Enter();
        using var f = new StartupFixture();
        // Without the fixture's script host, the Lua manager runs the script itself.
        f.Services.ScriptHost = null;
        string main = Path.Combine(VORNDef.DataResPathNoFileProtocol, "src", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, "function main() mark('main') end\n");
        int mains = 0;
        f.Build();
        // Added after Build and before the first frame, so that mark is defined by the time main
        // calls it, in the first run and after the restart.
        LuaManager.Instance!.Binders.Add(state =>
        {
            state.BeginModule(null);
            state.RegFunction("mark", LuaFn.Of("mark", (string what) =>
            {
                f.Log.Add("script " + what);
                // Only the first call asks for a restart; asking each time would restart without
                // end.
                if (++mains == 1)
                {
                    VORNApp.NeedRestart = true;
                }
            }));
            state.EndModule();
        });

        f.RunFrame();
        f.RunFrame();

        Assert.Equal(2, f.Log.Count(l => l == "script main"));
        Assert.Equal(2, f.Log.Count(l => l == "StartScripts"));
        // no splash template here, so no splash stage 2
        Assert.Equal([-15, -14, -5, 1, 4, 5, 400, 401, -5, 404, 5], f.Stages);
        Assert.NotNull(LuaManager.Instance.GetLuaState());
        Assert.Equal(2, f.Engine.Time.FrameCount);
    }
}
