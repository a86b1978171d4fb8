using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Render;

/// <summary>
/// Projected shadows: the orthographic camera on this object draws the shadow casters flat into a
/// 1024 by 1024 texture before every other camera, and each frame the receivers' meshes are drawn once
/// more with a multiplying projector material that lays that texture over them. Casters (tag
/// "ShadowProjector") and receivers (tag "ShadowReciver") are gathered once, when the component is made;
/// later ones join through <see cref="AddProjector"/> and <see cref="AddReceiver"/>.
/// </summary>
/// <remarks>
/// Thread: main only; the receivers are drawn in late update. The projector camera is off while no caster is
/// registered. The shadow colour is published with channels 0 to 255, as authored; the projector shader
/// scales it. Without a camera on the object nothing is drawn, and that is said once.
/// </remarks>
public sealed class ShadowCameraCtrl : Behaviour, ITemplateFields
{
    public const string ProjectorShaderName = "Fast Shadow Projector/Multiply";
    public const string CasterShaderName = "Hidden/Shadow";
    public const string CasterTag = "ShadowProjector";
    public const string ReceiverTag = "ShadowReciver";
    public const string ReceiverLayerName = "Scene";
    public const int TextureSize = 1024;

    private static readonly int s_globalProjector = ShaderIds.PropertyToID("_GlobalProjector");

    public RenderTexture? _Tex;
    public Material? _ProjectorMaterialShadow;
    public Color32 _shadowColor = new(0, 0, 0, 255);
    public Matrix4x4 _ProjectorMatrix;
    public Matrix4x4 _BiasMatrix;
    public Matrix4x4 _ViewMatrix;
    public Matrix4x4 _BPV;
    public Matrix4x4 _ModelMatrix;
    public Matrix4x4 _FinalMatrix;
    public MaterialPropertyBlock _MBP = new();
    public Camera? _ProjectorCamera;
    public readonly List<MeshFilter> _ShadowProjectors = [];
    public readonly List<MeshFilter> _ShadowReceivers = [];
    private bool _warnedNoCamera;

    /// <summary>Maps clip space -1..1 to texture space 0..1.</summary>
    public static Matrix4x4 BiasMatrix { get; } = MatrixMath.FromRows(
        new Vector4(0.5f, 0f, 0f, 0.5f), new Vector4(0f, 0.5f, 0f, 0.5f), new Vector4(0f, 0f, 0.5f, 0.5f), new Vector4(0f, 0f, 0f, 1f));

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        if (fields.TryGetValue(nameof(_shadowColor), out SerializedValue? c))
        {
            // authored as 0..1 channels, as every colour of a scene
            Color v = c.AsColor();
            _shadowColor = new Color32(Channel(v.R), Channel(v.G), Channel(v.B), Channel(v.A));
        }
    }

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(float.IsFinite(v) ? v * 255f : 0f), 0f, 255f);

    /// <summary>
    /// The projector camera's orthographic projection with half-height <paramref name="size"/> (aspect 1),
    /// its third row without a translation term.
    /// </summary>
    public static Matrix4x4 ProjectorMatrix(float size, float near, float far) => MatrixMath.FromRows(
        new Vector4(1f / size, 0f, 0f, 0f), new Vector4(0f, 1f / size, 0f, 0f), new Vector4(0f, 0f, -2f / (far - near), 0f), new Vector4(0f, 0f, 0f, 1f));

    protected override void Awake() => Initialize();

    public void Initialize()
    {
        _ProjectorMaterialShadow = new Material("Shadow Projector", ShaderCache.LoadShader(ProjectorShaderName), ProjectorShaderName);
        _ProjectorCamera = GetComponent<Camera>();
        if (_ProjectorCamera is { } cam)
        {
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(1f, 1f, 1f, 0f);
            cam.Orthographic = true;
            cam.Aspect = 1f;
            cam.Depth = float.MinValue;
            cam.AllowMsaa = false;
            cam.AllowHdr = false;
            cam.UseOcclusionCulling = false;
        }
        else
        {
            WarnNoCamera();
        }

        _BiasMatrix = BiasMatrix;
        _ProjectorMatrix = default;
        _MBP = new MaterialPropertyBlock();
        _ShadowProjectors.Clear();
        _ShadowReceivers.Clear();
        if (_ProjectorCamera is not null)
        {
            _ProjectorCamera.Enabled = false;
        }

        Shader.SetGlobalColor("_ShadowColor", new Color(_shadowColor.R, _shadowColor.G, _shadowColor.B, _shadowColor.A));
        CreateProjectorEyeTexture();
        RefreshMeshRender();
    }

    public void CreateProjectorEyeTexture()
    {
        _Tex = new RenderTexture(TextureSize, TextureSize, 0, RenderTextureFormat.ARGB32)
        {
            Name = "Shadow Projector Eye",
            Filter = TextureFilter.Bilinear,
            AnisoLevel = 0,
        };
        _ProjectorMaterialShadow?.SetTexture("_ShadowTex", _Tex);
        if (_ProjectorCamera is { } cam)
        {
            cam.TargetTexture = _Tex;
            cam.SetReplacementShader(ShaderCache.LoadShader(CasterShaderName), "RenderType");
        }
    }

    public void RefreshMeshRender()
    {
        foreach (GameObject go in GameObject.FindGameObjectsWithTag(CasterTag))
        {
            if (go.GetComponent<MeshFilter>() is { } filter)
            {
                AddProjector(filter);
            }
        }

        foreach (GameObject go in GameObject.FindGameObjectsWithTag(ReceiverTag))
        {
            if (go.GetComponent<MeshFilter>() is { } filter)
            {
                AddReceiver(filter);
            }
        }
    }

    public void AddProjector(MeshFilter projector)
    {
        ArgumentNullException.ThrowIfNull(projector);
        if (_Tex is null)
        {
            CreateProjectorEyeTexture();
        }

        if (!_ShadowProjectors.Contains(projector))
        {
            _ShadowProjectors.Add(projector);
        }

        if (_ProjectorCamera is { Enabled: false } cam)
        {
            cam.Enabled = true;
        }
    }

    public void RemoveProjector(MeshFilter projector)
    {
        if (_ShadowProjectors.Remove(projector) && _ShadowProjectors.Count == 0 && _ProjectorCamera is not null)
        {
            _ProjectorCamera.Enabled = false;
        }
    }

    public void AddReceiver(MeshFilter receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!_ShadowReceivers.Contains(receiver))
        {
            _ShadowReceivers.Add(receiver);
        }
    }

    public void RemoveReceiver(MeshFilter receiver) => _ShadowReceivers.Remove(receiver);

    protected override void LateUpdate()
    {
        if (_Tex is null || _ShadowProjectors.Count == 0 || _ShadowReceivers.Count == 0)
        {
            return;
        }

        if (_ProjectorCamera is not { } cam || !IsAlive(cam))
        {
            WarnNoCamera();
            return;
        }

        _ProjectorMatrix = ProjectorMatrix(cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane);
        _ViewMatrix = MatrixMath.InverseOrIdentity(cam.Transform.LocalToWorldMatrix);
        // the products read right to left for column vectors; the engine's matrices compose left to right
        _BPV = _ViewMatrix * _ProjectorMatrix * _BiasMatrix;
        int layer = Engine.Layers.NameToLayer(ReceiverLayerName);
        for (int i = 0; i < _ShadowReceivers.Count; i++)
        {
            MeshFilter receiver = _ShadowReceivers[i];
            if (!IsAlive(receiver) || receiver.SharedMesh is not { IsDestroyed: false } mesh)
            {
                continue;
            }

            _ModelMatrix = receiver.Transform.LocalToWorldMatrix;
            _FinalMatrix = _ModelMatrix * _BPV;
            _MBP.SetMatrix(s_globalProjector, _FinalMatrix);
            Graphics.DrawMesh(mesh, _ModelMatrix, _ProjectorMaterialShadow, layer, null, 0, _MBP);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_ProjectorCamera is { } cam && IsAlive(cam) && ReferenceEquals(cam.TargetTexture, _Tex))
        {
            cam.TargetTexture = null;
        }

        if (_Tex is not null)
        {
            DestroyImmediate(_Tex);
            _Tex = null;
        }
    }

    private void WarnNoCamera()
    {
        if (!_warnedNoCamera)
        {
            _warnedNoCamera = true;
            Engine.LogSink(LogKind.Warning, $"Projected shadows on {Name} need a camera on the same object; none are drawn.");
        }
    }
}
