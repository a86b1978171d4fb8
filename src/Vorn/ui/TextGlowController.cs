using System.Collections;
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Routines;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.UI;

/// <summary>
/// Sweeps a glow band across a label's text: each frame it writes the band's place and look into the
/// material of the label's draw call ("_GlowTimeX", "_GlowStartX", "_GlowEndX", "_GlowTex_ST", "_GlowAlpha"),
/// whose glow shader draws it. The band runs in screen space from just left of the label to just right
/// of it, after an optional delay, and again every <see cref="PlayLoopTime"/> seconds.
/// </summary>
/// <remarks>
/// Thread: main only, in the update step. The label's edges are taken when the band starts. Without a label
/// or a camera nothing starts; without a draw call nothing is written. The camera is the "UICamera" below
/// the object tagged "UI", or else the kit's camera that draws the label's layer.
/// </remarks>
public class TextGlowController : Behaviour, ITemplateFields
{
    private const string LogTag = "TextGlowController";

    private static readonly int s_glowTimeX = ShaderIds.PropertyToID("_GlowTimeX");
    private static readonly int s_glowStartX = ShaderIds.PropertyToID("_GlowStartX");
    private static readonly int s_glowEndX = ShaderIds.PropertyToID("_GlowEndX");
    private static readonly int s_glowTexSt = ShaderIds.PropertyToID("_GlowTex_ST");
    private static readonly int s_glowTex = ShaderIds.PropertyToID("_GlowTex");
    private static readonly int s_glowAlpha = ShaderIds.PropertyToID("_GlowAlpha");

    public bool PlayOnEnable = true;
    public float PlaySpeed = 1f;
    public float PlayDelayTime;
    public float PlayLoopTime;
    public float PlayStartValue;
    public float PlayEndValue = 1f;
    public UILabel? uilabel;
    public Camera? uiCamera;
    public float _CurValue;
    public float _GlowStartX;
    public float _GlowEndX = 1f;
    public float _GlowAlpha;
    public Vector4 _Tiling = new(1f, 1f, 0.5f, 0.5f);

    private bool _started;
    private bool _moving;
    private float _startTime;
    private Coroutine? _delayed;
    private bool _warnedTiling;

    /// <summary>Whether a band has started (and not been stopped by a disable).</summary>
    public bool IsPlaying => _started;

    /// <summary>Whether the band is on its way; false once it rests at the end.</summary>
    public bool IsMoving => _moving;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        PlayOnEnable = f.BoolField("PlayOnEnable", PlayOnEnable);
        PlaySpeed = f.FloatField("PlaySpeed", PlaySpeed);
        PlayDelayTime = f.FloatField("PlayDelayTime", PlayDelayTime);
        PlayLoopTime = f.FloatField("PlayLoopTime", PlayLoopTime);
        _GlowAlpha = f.FloatField("_GlowAlpha", _GlowAlpha);
        _Tiling = f.Vector4Field("_Tiling", _Tiling);
    }

    /// <summary>Measures the label and starts the band now.</summary>
    public void StartPlay()
    {
        Camera? camera = FindCamera();
        if (uilabel is not { IsDestroyed: false } label || camera is null)
        {
            return;
        }

        ComputeStartValues(label, camera);
        _started = true;
        _moving = true;
        _startTime = Time.Elapsed;
        _CurValue = PlayStartValue;
    }

    /// <summary>Starts the band <see cref="PlayDelayTime"/> seconds from now; a delayed start already waiting is dropped.</summary>
    public void DelayPlay()
    {
        if (_delayed is not null)
        {
            StopCoroutine(_delayed);
        }

        _delayed = StartCoroutine(PlayAfterDelay());
    }

    protected override void Awake()
    {
        uilabel = GetComponent<UILabel>();
        uiCamera = GameObject.FindWithTag("UI")?.Transform.Find("UICamera")?.GetComponent<Camera>();
    }

    protected override void OnEnable()
    {
        if (!PlayOnEnable || uilabel is not { IsDestroyed: false } || FindCamera() is null)
        {
            return;
        }

        if (PlayDelayTime > 0f)
        {
            DelayPlay();
        }
        else
        {
            StartPlay();
        }
    }

    protected override void OnDisable()
    {
        _delayed = null;
        _started = false;
        _moving = false;
    }

    protected override void Update()
    {
        if (_started && _moving)
        {
            _CurValue += Time.DeltaTime * PlaySpeed;
            if (_CurValue >= PlayEndValue)
            {
                _CurValue = PlayEndValue;
                _moving = false;
            }
        }

        if (_started && PlayLoopTime > 0f && Time.Elapsed - _startTime > PlayLoopTime)
        {
            StartPlay();
        }

        if (uilabel is { IsDestroyed: false, drawCall.dynamicMaterial: { } material })
        {
            material.SetFloat(s_glowTimeX, _CurValue);
            material.SetFloat(s_glowStartX, _GlowStartX);
            material.SetFloat(s_glowEndX, _GlowEndX);
            material.SetVector(s_glowTexSt, _Tiling);
            // a shader reads "name_ST" as the scale and offset of the texture "name": the tiling goes there too
            material.Values.SetTextureScaleOffset(s_glowTex, _Tiling);
            material.SetFloat(s_glowAlpha, _GlowAlpha);
        }
    }

    protected override void OnDestroy()
    {
        uilabel = null;
        uiCamera = null;
    }

    private Camera? FindCamera()
    {
        if (uiCamera is { IsDestroyed: false })
        {
            return uiCamera;
        }

        uiCamera = UICamera.FindCameraForLayer(GameObject.Layer)?.cachedCamera;
        return uiCamera;
    }

    private void ComputeStartValues(UILabel label, Camera camera)
    {
        Vector3[] corners = label.localCorners;
        float centre = (corners[0].X + corners[2].X) * 0.5f, extent = (corners[2].X - corners[0].X) * 0.5f;
        Transform t = label.Transform;
        Vector3 left = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(centre - extent, 0f, 0f)));
        Vector3 right = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(centre + extent, 0f, 0f)));
        float width = UITools.screenSize.X;
        if (width > 0f)
        {
            _GlowStartX = left.X / width;
            _GlowEndX = right.X / width;
        }

        float tiling = _Tiling.X;
        if (!float.IsFinite(tiling) || tiling == 0f)
        {
            if (!_warnedTiling)
            {
                _warnedTiling = true;
                VORNLog.Warning(LogTag, "{0}: the glow's tiling {1} is no width: taken as 1", Name, tiling);
            }

            tiling = 1f;
        }

        PlayStartValue = -0.5f / tiling;
        PlayEndValue = (0.5f / tiling) + 1f;
        _CurValue = PlayStartValue;
    }

    private IEnumerator PlayAfterDelay()
    {
        yield return new WaitForSeconds(PlayDelayTime);
        _delayed = null;
        StartPlay();
    }
}
