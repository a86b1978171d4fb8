/*
 * Times AudioManager.Step against a plain loop doing the same gain arithmetic. Setup starts one
 * track, steps once, starts a second over it and then puts a looping effect in each slot, all with
 * fades too long to finish. BareGains advances its own fade clocks by one frame per call, just as
 * ManagerStep hands the manager one frame, so the two cases share no progress. BenchAssets answers
 * with one in-memory clip and SilentLog drops messages, which keeps disk and log output out of the
 * timing.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Audio;
using Vorn.Benchmarks.Paired;
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Resources;
using Vorn.UI;
using EngineHost = Vorn.Engine.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// The audio manager's frame step while the music crossfades and all thirty effect slots play, each fading
/// in, beside a bare loop that computes the same 32 gains (two crossfading tracks, thirty fade-ins) from the
/// same fourth-power curves into an array.
/// </summary>
[MemoryDiagnoser]
public class AudioManagerStepBenchmark : IPairedBenchmark
{
    private const float Frame = 1f / 60f;

    // long enough that no fade ends while the benchmark runs
    private const float FadeSeconds = 1e7f;

    /// <summary>
    /// Index 0 is the outgoing track, 1 the incoming one, and 2 + i the effect in slot i.
    /// </summary>
    private readonly float[] _gains = new float[2 + AudioManager.SFXNum];
    private readonly float[] _fadeIn = new float[AudioManager.SFXNum];
    /// <summary>
    /// Filled in Setup with the volumes given to PlaySFX, so both cases scale by the same numbers.
    /// </summary>
    private readonly float[] _volumes = new float[AudioManager.SFXNum];
    private EngineHost _engine = null!;
    private CoreContext.Scope _core;
    private UIKitContext.Scope _kitScope;
    private ResourceContext.Scope _resources;
    private AudioManager _manager = null!;
    private float _crossfade;

    [GlobalSetup]
    public void Setup()
    {
        // The order matters: the UI context takes its preferences from the core context entered
        // here.
        _core = new CoreContext(enginePrefs: new MemoryPreferenceStore()).Enter();
        _kitScope = new UIKitContext(CoreContext.Current.EnginePrefs).Enter();
        var assets = new BenchAssets();
        _resources = new ResourceContext(log: new SilentLog()) { AudioAssets = assets }.Enter();
        _engine = new EngineHost(new ManualClock());
        _manager = AudioManager.Instance;
        _manager.LoadSFXObj();
        _manager.SetCrossFadeTime(FadeSeconds);
        _manager.PlayBGM("Music/A");
        // Gets the first track under way before the second is requested, so there is something to
        // crossfade from.
        _manager.Step(Frame);
        _manager.PlayBGM("Music/B", true, false, false, 0.8f);
        for (int i = 0; i < AudioManager.SFXNum; i++)
        {
            int id = 0;
            // Runs from 0.5 in slot 0 to 0.79 in slot 29.
            _volumes[i] = 0.5f + (i * 0.01f);
            _manager.PlaySFX("Fx/Loop", ref id, 0f, _volumes[i], 0, true, FadeSeconds, 0f, null, null, null, null, 0, 0.01f * i);
        }

        _engine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _resources.Dispose();
        _kitScope.Dispose();
        _core.Dispose();
    }

    string IPairedBenchmark.PairedName => "AudioManagerStep";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(BareGains), () => BareGains());
        run.Add(nameof(ManagerStep), () => ManagerStep(), target: 2.0);
    }

    [Benchmark(Baseline = true)]
    public float BareGains()
    {
        // the manager's curves: (1 − x)⁴ as 1 − (4x − 6x² + 4x³ − x⁴), volumes from the stored settings
        float musicVolume = 1f;
        float soundVolume = 1f;
        float x = Math.Clamp(_crossfade / FadeSeconds, 0f, 1f);
        float x2 = x * x;
        // At x = 0.5 the bracket is 2 - 1.5 + 0.5 - 0.0625 = 0.9375, leaving 0.0625, which is 0.5
        // to the fourth power.
        float fadeOut = 1f - ((4f * x) - (6f * x2) + (4f * x2 * x) - (x2 * x2));
        _gains[0] = fadeOut * musicVolume;
        // The 0.8 repeats the volume passed to PlayBGM for the second track; change both together.
        _gains[1] = (1f - fadeOut) * musicVolume * 0.8f;
        // Advanced after use, so the first call computes the gains at x = 0.
        _crossfade += Frame;
        for (int i = 0; i < AudioManager.SFXNum; i++)
        {
            float t = Math.Clamp(_fadeIn[i] / FadeSeconds, 0f, 1f);
            float t2 = t * t;
            float left = 1f - ((4f * t) - (6f * t2) + (4f * t2 * t) - (t2 * t2));
            _gains[2 + i] = (1f - left) * soundVolume * _volumes[i];
            _fadeIn[i] += Frame;
        }

        return _gains[1];
    }

    [Benchmark]
    public float ManagerStep()
    {
        _manager.Step(Frame);
        return _manager.BgmFactor;
    }

    private sealed class BenchAssets : IAudioAssets
    {
        /// <summary>
        /// One second of silence: 48,000 zero samples, one channel, 48,000 samples a second.
        /// </summary>
        private readonly AudioClip _clip = AudioClip.Create("loop", new float[48_000], 1, 48_000);

        public bool IsLocalAsset(string path) => true;

        public AudioClip? LoadClip(string path) => _clip;

        /// <summary>
        /// Calls back before returning, so a caller has no pending load to wait for.
        /// </summary>
        public void TryLoadAsset(string path, Action<bool>? done) => done?.Invoke(true);

        public void ReleaseClip(string path)
        {
        }

        public GameObject? CacheGameObject(GameObject parent, string path) => null;

        public GameObject? AddGameObject(GameObject parent, string path) => null;
    }

    private sealed class SilentLog : IResourceLog
    {
        public void Warning(string tag, string text)
        {
        }

        public void Error(string tag, string text)
        {
        }
    }
}
