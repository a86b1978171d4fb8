using Vorn.Audio;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Tests.Core.Support;
using Vorn.Tests.Resources.Support;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.Audio.Support;

/// <summary>
/// A run's contexts and an engine on a manual clock, with the audio manager over <see cref="FakeAudioAssets"/>
/// and its thirty slots made from an effect template whose source rolls off along a straight curve to
/// <see cref="TemplateMaxDistance"/>.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    public const float TemplateMaxDistance = 20f;

    private readonly CoreFixture _core = new();
    private readonly ResourceFixture _resources = new();

    public AudioFixture(bool loadSlots = true)
    {
        Engine = new EngineRoot(Clock);
        Engine.LogSink = (kind, message) => EngineLog.Add((kind, message));
        Engine.Time.MaximumDeltaTime = 10f;
        Assets.Templates[AudioManager.SfxTemplate] = () => SlotTemplate("SFX", Linear);
        _resources.Context.AudioAssets = Assets;
        Manager = AudioManager.Instance;
        if (loadSlots)
        {
            Manager.LoadSFXObj();
        }
    }

    /// <summary>1 at the source, 0 at the maximum distance.</summary>
    public static AnimationCurve Linear { get; } = new([new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1)]);

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public FakeAudioAssets Assets { get; } = new();

    public AudioManager Manager { get; }

    public CoreFixture Core => _core;

    public CapturingResourceLog Log => _resources.Log;

    public Vorn.Resources.ResourceContext Resources => _resources.Context;

    public List<(LogKind Kind, string Message)> EngineLog { get; } = [];

    /// <summary>A clip under a path: <paramref name="seconds"/> of a constant level at 1000 frames per second.</summary>
    public AudioClip AddClip(string path, float seconds)
    {
        var samples = new float[(int)(seconds * 1000)];
        Array.Fill(samples, 0.25f);
        var clip = AudioClip.Create(path, samples, 1, 1000);
        Assets.Clips[path] = clip;
        return clip;
    }

    public void Frame(double seconds = 0.25)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    public void Frames(int count, double seconds = 0.25)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>An object with a source and filter as a slot or setting template carries them.</summary>
    public static GameObject SlotTemplate(string name, AnimationCurve rolloff, float maxDistance = TemplateMaxDistance, float spread = 0f)
    {
        var go = new GameObject(name);
        var source = go.AddComponent<AudioSource>();
        source.MaxDistance = maxDistance;
        source.MinDistance = 0f;
        source.RolloffMode = AudioRolloffMode.Custom;
        source.CustomRolloffCurve = rolloff;
        source.Spread = spread;
        var filter = go.AddComponent<AudioLowPassFilter>();
        filter.CutoffFrequency = AudioLowPassFilter.MaxCutoff;
        filter.CustomCutoffCurve = rolloff;
        return go;
    }

    public void Dispose()
    {
        Engine.Dispose();
        _resources.Dispose();
        _core.Dispose();
    }
}
