using System.Text;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Animation;

/// <summary>
/// The state-machine animation component, to the least the framework needs of it: it runs the controller's
/// layers, each in one state whose normalised time grows by the frame time over the state's length, plays
/// states by name hash from a given normalised time and rebinds to a changed skeleton (back to the default
/// states). Transitions, parameters and pose evaluation are not built.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class Animator : Behaviour, ITemplateFields
{
    private RuntimeAnimatorController? _controller;
    private LayerState[] _layers = [];
    private int _builtFor = -1;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _builtFor = -1;
        }
    }

    /// <summary>Multiplies the frame time the states advance by.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>How many times the animator was bound to its skeleton again.</summary>
    public int RebindCount { get; private set; }

    public int layerCount => Layers().Length;

    /// <summary>The hash the animator names states by (the same text always gives the same number).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name))
        {
            hash = (hash ^ b) * 16777619;
        }

        return unchecked((int)hash);
    }

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        runtimeAnimatorController = new TemplateFieldReader(fields, references).AssetField("runtimeAnimatorController", runtimeAnimatorController);

    /// <summary>Where <paramref name="layer"/> stands; a layer that does not exist answers an empty state.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        LayerState[] layers = Layers();
        if ((uint)layer >= (uint)layers.Length || layers[layer].State is not { } state)
        {
            return default;
        }

        LayerState l = layers[layer];
        return new AnimatorStateInfo(l.FullHash, StringToHash(state.Name), l.Time, state.Length, state.Loop);
    }

    /// <summary>Puts <paramref name="layer"/> (-1 for the first) into the state of that full-path or short-name hash, at a normalised time.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        LayerState[] layers = Layers();
        int index = layer < 0 ? 0 : layer;
        if ((uint)index >= (uint)layers.Length)
        {
            Engine.Log(LogKind.Warning, $"Animator on {Name}: there is no layer {layer}.");
            return;
        }

        (string layerName, List<AnimatorStateData> states) = _controller!.Layers[index];
        foreach (AnimatorStateData state in states)
        {
            int full = StringToHash(state.FullPath(layerName));
            if (full == stateNameHash || StringToHash(state.Name) == stateNameHash)
            {
                layers[index] = new LayerState(state, full, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
                return;
            }
        }

        Engine.Log(LogKind.Warning, $"Animator on {Name}: layer {index} has no state of hash {stateNameHash}.");
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Binds the animator again to the skeleton under its object; every layer goes back to its default state.</summary>
    public void Rebind()
    {
        RebindCount++;
        _builtFor = -1;
        Layers();
    }

    protected override void Update()
    {
        float step = Engine.Time.DeltaTime * speed;
        foreach (ref LayerState layer in Layers().AsSpan())
        {
            if (layer.State is { } state && state.Length > 0f)
            {
                float time = layer.Time + (step / state.Length);
                layer.Time = state.Loop ? time : MathF.Min(time, 1f);
            }
        }
    }

    private LayerState[] Layers()
    {
        int version = _controller is null ? 0 : _controller.Layers.Count + 1;
        if (version == _builtFor)
        {
            return _layers;
        }

        _builtFor = version;
        int count = _controller?.Layers.Count ?? 0;
        _layers = new LayerState[count];
        for (int i = 0; i < count; i++)
        {
            (string name, List<AnimatorStateData> states) = _controller!.Layers[i];
            _layers[i] = states.Count > 0 ? new LayerState(states[0], StringToHash(states[0].FullPath(name)), 0f) : default;
        }

        return _layers;
    }

    private struct LayerState(AnimatorStateData state, int fullHash, float time)
    {
        public AnimatorStateData? State = state;
        public int FullHash = fullHash;
        public float Time = time;
    }
}
