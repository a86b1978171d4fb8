/*
 * Runs a two-way dissolve as a small state machine. StartTransmitDisappear and StartTransmitAppear
 * go through Begin, which gathers the renderers and raises the flags; Update then advances the
 * progress, turns it into the shader's effect time and has Write push it to the materials. Once
 * the progress has reached 1, Finish clears the running state and calls a one-shot callback, which
 * may start the next transition. ResetSkin leaves that path early.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Makes a character disappear (effect time 1 to 0) or appear (0 to 1) through the teleport dissolve of
/// its skinned meshes' own materials, and calls the script back when the transition ends.
/// </summary>
/// <remarks>Thread: main only; the callbacks run inside the frame update.</remarks>
public sealed class ControlEffectTime : Behaviour, ITemplateFields
{
    public const string Keyword = "_DISSOLVE_TELEPORT";

    private static readonly int s_effectTime = ShaderIds.PropertyToID("_EffectTime");
    private static readonly int s_height = ShaderIds.PropertyToID("_CharacterHeight");
    private static readonly int s_plane = ShaderIds.PropertyToID("_CharacterPlane");
    private static readonly int s_color = ShaderIds.PropertyToID("_TeleportColor");

    public delegate void OnFinished();

    public enum _teleportType
    {
        Disappear = 0,
        Appear = 1,
    }

    public GameObject? gmOb;
    /// <summary>
    /// Above 0 the progress advances; at 0 Update leaves EffectTime as it is but still writes it
    /// while _canShowTeleport is set.
    /// </summary>
    public float StartFlag;
    public float IsDisappear = 1f;
    public float Speed = 1f;
    public float EffectTime;
    public float CharacterHeight = 2f;
    public float CharacterPlane = 0.7f;
    public Color TeleportColor = Color.White;
    public OnFinished? onDisappearFinished;
    public OnFinished? onAppearFinished;
    /// <summary>
    /// Finish leaves this true, so the dissolve keyword stays on after a transition until
    /// ResetSkin.
    /// </summary>
    public bool transmitKey;

    private SkinnedMeshRenderer[] _skinnedMeshRendererList = [];
    private float _effectTime;
    private bool _canShowTeleport;
    private _teleportType _curTeleportType = _teleportType.Disappear;

    /// <summary>The progress of the running transition, 0 to 1.</summary>
    public float Progress => _effectTime;

    /// <summary>Whether the component writes the materials each frame.</summary>
    public bool IsShowing => _canShowTeleport;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        gmOb = f.ObjectField(nameof(gmOb)) as GameObject ?? gmOb;
        Speed = f.FloatField(nameof(Speed), Speed);
        CharacterHeight = f.FloatField(nameof(CharacterHeight), CharacterHeight);
        CharacterPlane = f.FloatField(nameof(CharacterPlane), CharacterPlane);
        TeleportColor = f.ColorField(nameof(TeleportColor), TeleportColor);
    }

    public void StartTransmitDisappear(float speed) => Begin(speed, _teleportType.Disappear);

    public void StartTransmitAppear(float speed) => Begin(speed, _teleportType.Appear);

    /// <summary>Abandons a running transition without a callback and takes the dissolve off the materials.</summary>
    public void ResetSkin()
    {
        // Gathers again, so the keyword also comes off skins added since the last start.
        Collect();
        transmitKey = false;
        _canShowTeleport = false;
        StartFlag = 0f;
        foreach (SkinnedMeshRenderer r in _skinnedMeshRendererList)
        {
            if (r is { IsDestroyed: false, Enabled: true })
            {
                foreach (Material? m in r.Materials)
                {
                    m?.DisableKeyword(Keyword);
                }
            }
        }
    }

    protected override void Start() => Collect();

    protected override void Update()
    {
        if (!_canShowTeleport)
        {
            return;
        }

        if (StartFlag > 0f)
        {
            // Tested before the step, so the end comes one update after the progress reaches 1,
            // and the value may pass 1 for a frame: at 0.9 with a step of 0.2, a disappear writes
            // -0.1.
            if (_effectTime >= 1f)
            {
                Finish();
            }
            else
            {
                // Speed is progress per second: 2 takes about half a second, and 0 or less never
                // gets to the callback.
                _effectTime += Speed * Engine.Time.DeltaTime;
            }

            // After Finish the progress is 0 and IsDisappear is flipped, so this gives the exact
            // end value: 1 - 0 = 1 for an appear, 0 for a disappear. If the callback began another
            // transition, it gives that one's start value instead.
            EffectTime = IsDisappear > 0f ? 1f - _effectTime : _effectTime;
        }

        // Also runs in the finishing update, after _canShowTeleport went false, so the end value
        // still reaches the materials.
        Write();
    }

    private void Begin(float speed, _teleportType type)
    {
        Collect();
        transmitKey = true;
        _canShowTeleport = true;
        StartFlag = 1f;
        IsDisappear = type == _teleportType.Disappear ? 1f : 0f;
        Speed = speed;
        _curTeleportType = type;
    }

    private void Finish()
    {
        _effectTime = 0f;
        StartFlag = 0f;
        IsDisappear = 1f - IsDisappear;
        OnFinished? done;
        if (_curTeleportType == _teleportType.Appear)
        {
            done = onAppearFinished;
            onAppearFinished = null;
        }
        else
        {
            done = onDisappearFinished;
            onDisappearFinished = null;
        }

        // the flags and the field are cleared before the call, so a callback that starts the next
        // transition (or assigns the next callback) is not undone on its return
        _canShowTeleport = false;
        done?.Invoke();
        // True when the callback called a start method; a callback that sets only StartFlag also
        // keeps the updates going.
        if (StartFlag > 0f)
        {
            _canShowTeleport = true;
        }
    }

    private void Write()
    {
        Vector4 color = TeleportColor;
        foreach (SkinnedMeshRenderer r in _skinnedMeshRendererList)
        {
            if (r is not { IsDestroyed: false, Enabled: true })
            {
                continue;
            }

            foreach (Material? m in r.Materials)
            {
                if (m is null)
                {
                    continue;
                }

                m.SetFloat(s_effectTime, EffectTime);
                m.SetFloat(s_height, CharacterHeight);
                m.SetFloat(s_plane, CharacterPlane);
                m.SetVector(s_color, color);
                if (transmitKey)
                {
                    m.EnableKeyword(Keyword);
                }
                else
                {
                    m.DisableKeyword(Keyword);
                }
            }
        }
    }

    private void Collect()
    {
        // An unset target becomes the component's own object and is stored; a destroyed one gives
        // an empty list, so later writes touch nothing.
        gmOb ??= GameObject;
        _skinnedMeshRendererList = gmOb is { IsDestroyed: false } go ? go.GetComponentsInChildren<SkinnedMeshRenderer>() : [];
    }
}
