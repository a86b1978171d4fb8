/*
 * Checks how the start sequence and the resource module work together. The first test lets a Probe
 * watch the named steps of a start and of the soft restart that follows in the same frame, and
 * compares the changes it noted with a fixed list. The second checks that the core finds files in
 * the data folder through its context.
 */
using Vorn.Core;
using Vorn.Resources;
using Vorn.Tests.Core.Support;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Core;

public class StartupResourceTests
{
    [Fact]
    public void The_resource_module_is_torn_down_first_and_started_first_in_the_start_and_in_the_soft_restart()
    {
        using var f = new StartupFixture();
        // Makes the first main call ask for a soft restart, which is why two calls are expected
        // below.
        f.Scripts.RestartFromMain.Add(1);
        var probe = new Probe();
        f.Services.Trace = name =>
        {
            f.Log.Add(name);
            probe.Step(name);
        };
        f.Build();
        ResModule module = ResModule.Instance!;
        Assert.Equal("ResModule", module.GameObject.Name);
        // Armed after Build and before the frame, so there is a live loader to release and the
        // limits are unset when the steps begin.
        probe.Arm();

        f.RunFrame();

        // each run starts its ids anew: the manifest takes id 1, the language fonts' bundle and template 2 and 3,
        // the splash's and the loading window's bundle and template 4 to 7 (the soft restart asks for no splash)
        Assert.Equal(2, f.Scripts.MainCalls);
        Assert.Empty(f.EngineLog);
        Assert.Equal(
        [
            "ResetResources: loaders released", "RunResources: limits set", "StartScripts: first id 8",
            "ResetResources: loaders released", "RunResources: limits set", "StartScripts: first id 6",
        ],
            probe.Changes);
        Assert.Same(module, ResModule.Instance);
    }

    [Fact]
    public void The_core_sees_data_folder_resources_through_the_resource_files_once_connected()
    {
        using var f = new StartupFixture();
        // The same question is asked again after the file is written, so a remembered first answer
        // would fail the test.
        Assert.False(f.Core.Context.IsResInData("data.bytes"));

        Directory.CreateDirectory(VORNDef.DataResPathNoFileProtocol);
        File.WriteAllBytes(VORNDef.DataResPathNoFileProtocol + "data.bytes", [1, 2, 3]);

        Assert.True(f.Core.Context.IsResInData("data.bytes"));
        Assert.False(f.Core.Context.IsResInData("../data.bytes"));
    }

    // records, for each step, what changed in the resource side while it ran
    private sealed class Probe
    {
        private TestLoader? _loader;
        private string? _last;
        /// <summary>
        /// What the previous step's reading showed; a change is a difference from this.
        /// </summary>
        private (bool Released, bool LimitsSet) _state;

        public List<string> Changes { get; } = [];

        /// <summary>
        /// Sets up a fresh loader and clears both limits, so that the next release and the next
        /// setting of limits can be seen. The change count in the name keeps the names apart:
        /// probe/0 at first, then probe/2 and probe/5.
        /// </summary>
        public void Arm()
        {
            _loader = Loaders.Cached("probe/" + Changes.Count);
            AbstractLoader.LoaderDisposeThreshold = -1;
            AbstractLoader.ABLoaderDisposeThreshold = -1;
            _state = Read();
        }

        public void Step(string name)
        {
            (bool released, bool limitsSet) = Read();
            // The trace names a step as it begins, so a difference found now was made by the step
            // before. Before the first step there is none to credit.
            if (_last is not null && released != _state.Released)
            {
                Changes.Add(_last + ": loaders released");
            }

            if (_last is not null && limitsSet != _state.LimitsSet)
            {
                Changes.Add(_last + ": limits set");
            }

            _state = (released, limitsSet);
            _last = name;
            if (name == "StartScripts")
            {
                // Arming again also refreshes the stored state. Otherwise the step from a released
                // loader to a live one would be noted as another release. The new loader's id
                // shows how many ids the run had used.
                Arm();
                Changes.Add(name + ": first id " + _loader!.UID);
            }
        }

        /// <summary>
        /// Both limits must be positive to count as set, and with no loader yet nothing counts as
        /// released.
        /// </summary>
        private (bool Released, bool LimitsSet) Read() =>
            (_loader?.IsDisposed == true, AbstractLoader.LoaderDisposeThreshold > 0 && AbstractLoader.ABLoaderDisposeThreshold > 0);
    }
}
