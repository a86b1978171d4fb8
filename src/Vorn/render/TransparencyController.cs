using System.Globalization;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Render;

/// <summary>
/// Keeps its object visible from the main camera: renderers of objects hit by a ray from behind the camera
/// to the target fade to a transparency ("_Alpha") over <see cref="fadeInTime"/>, and fade back and get
/// their recorded materials again once nothing hits them. An obstacle's collider object named with a
/// number from 0 to 1 carries its own transparency; any other name gives <see cref="destTransparent"/>.
/// </summary>
/// <remarks>
/// Thread: main only. Names are read culture-invariantly and must be finite (clamped to 0..1); a fade
/// time of 0 or less fades at once; a hit collider without a parent fades its own object. Without a
/// <see cref="SharedMaterialManager"/> nothing is faded, and that is said once.
/// </remarks>
public sealed class TransparencyController : Behaviour, ITemplateFields
{
    private const int BlendSrcAlpha = (int)BlendMode.SrcAlpha;
    private const int BlendOneMinusSrcAlpha = (int)BlendMode.OneMinusSrcAlpha;

    private readonly Dictionary<Renderer, TransparentParam> _transparentDic = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> _clearList = [];
    private readonly List<Renderer> _found = [];
    private RaycastHit[] _hits = [];
    private bool _warnedNoManager;

    /// <summary>The point the ray aims at; the component's own transform from the start.</summary>
    public Transform? target;

    /// <summary>Layers whose colliders count as obstacles.</summary>
    public int layerMask = -1;

    public float destTransparent = 0.3f;

    public float fadeInTime = 0.5f;

    public int maxHits = 10;

    public int minTransparentRenderQ = 3050;

    /// <summary>The renderers faded or fading now.</summary>
    public IReadOnlyDictionary<Renderer, TransparentParam> transparentDic => _transparentDic;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        layerMask = f.IntField(nameof(layerMask), layerMask);
        destTransparent = f.FloatField(nameof(destTransparent), destTransparent);
        fadeInTime = f.FloatField(nameof(fadeInTime), fadeInTime);
        maxHits = f.IntField(nameof(maxHits), maxHits);
        minTransparentRenderQ = f.IntField(nameof(minTransparentRenderQ), minTransparentRenderQ);
    }

    /// <summary>The transparency a collider object's name asks for: a finite number clamped to 0..1, else <paramref name="fallback"/>.</summary>
    public static float AlphaFromName(string? name, float fallback) =>
        float.TryParse(name, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    protected override void Start()
    {
        _hits = new RaycastHit[Math.Max(0, maxHits)];
        target = Transform;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        DropDestroyed();
        FadeIn(dt);
        FindObstacles();
        FadeOut(dt);
    }

    protected override void OnDisable()
    {
        if (SharedMaterialManager.Instance is { } manager)
        {
            foreach (Renderer renderer in _transparentDic.Keys)
            {
                if (IsAlive(renderer))
                {
                    manager.TryRestoreSharedMaterial(renderer);
                }
            }
        }

        _transparentDic.Clear();
    }

    private void DropDestroyed()
    {
        foreach (Renderer renderer in _transparentDic.Keys)
        {
            if (!IsAlive(renderer))
            {
                _clearList.Add(renderer);
            }
        }

        RemoveCleared();
    }

    private void FadeIn(float dt)
    {
        foreach (TransparentParam p in _transparentDic.Values)
        {
            if (p.isTransparent)
            {
                p.currentFadeTime = Snap(p.currentFadeTime + dt);
                SetAlpha(p, Progress(p));
                p.isTransparent = false;
            }
        }
    }

    private void FadeOut(float dt)
    {
        SharedMaterialManager? manager = SharedMaterialManager.Instance;
        foreach ((Renderer renderer, TransparentParam p) in _transparentDic)
        {
            if (p.isTransparent)
            {
                continue;
            }

            p.currentFadeTime = Snap(p.currentFadeTime - dt);
            float t = Progress(p);
            SetAlpha(p, t);
            if (t <= 0f)
            {
                manager?.TryRestoreSharedMaterial(renderer);
                _clearList.Add(renderer);
            }
        }

        RemoveCleared();
    }

    private void FindObstacles()
    {
        if (Camera.Main is not { } camera || target is null || !IsAlive(target))
        {
            return;
        }

        Transform eye = camera.Transform;
        System.Numerics.Vector3 origin = eye.Position - (30f * eye.Forward);
        System.Numerics.Vector3 direction = target.Position - origin;
        int count = Engine.Physics.RaycastNonAlloc(origin, direction, _hits, direction.Length(), layerMask);
        for (int i = 0; i < count; i++)
        {
            if (_hits[i].GameObject is not { } hit)
            {
                continue;
            }

            float alpha = AlphaFromName(hit.Name, destTransparent);
            GameObject owner = hit.Transform.Parent?.GameObject ?? hit;
            _found.Clear();
            owner.GetComponentsInChildren(false, _found);
            foreach (Renderer renderer in _found)
            {
                if (renderer is MeshRenderer or SkinnedMeshRenderer)
                {
                    AddTransparent(renderer, alpha);
                }
            }
        }

        _found.Clear();
    }

    private void AddTransparent(Renderer renderer, float alpha)
    {
        if (!_transparentDic.TryGetValue(renderer, out TransparentParam? p))
        {
            if (SharedMaterialManager.Instance is not { } manager)
            {
                if (!_warnedNoManager)
                {
                    _warnedNoManager = true;
                    Engine.LogSink(LogKind.Warning, $"TransparencyController on {Name} fades nothing: there is no SharedMaterialManager.");
                }

                return;
            }

            p = new TransparentParam { sharedMats = manager.GetRecordSharedMaterial(renderer), alphaValue = alpha };
            foreach (Material? m in renderer.Materials)
            {
                if (m is null)
                {
                    continue;
                }

                p.materials.Add(m);
                if (m.HasProperty("_SrcBlend"))
                {
                    m.SetFloat("_SrcBlend", BlendSrcAlpha);
                    m.SetFloat("_DstBlend", BlendOneMinusSrcAlpha);
                    m.SetFloat("_AlphaClip", alpha);
                    m.SetFloat("_Alpha_Clip", alpha);
                    m.RenderQueue = Math.Max(m.RenderQueue, minTransparentRenderQ);
                }
            }

            _transparentDic.Add(renderer, p);
        }

        p.isTransparent = true;
    }

    /// <summary>Clamped to 0..fadeInTime, with the float rest of summed frame times taken as the end it nearly reached.</summary>
    private float Snap(float time)
    {
        if (fadeInTime <= 0f)
        {
            return 0f;
        }

        float eps = fadeInTime * 1e-4f;
        return time <= eps ? 0f : time >= fadeInTime - eps ? fadeInTime : time;
    }

    private float Progress(TransparentParam p)
    {
        if (fadeInTime > 0f)
        {
            return p.currentFadeTime / fadeInTime;
        }

        return p.isTransparent ? 1f : 0f;
    }

    private static void SetAlpha(TransparentParam p, float t)
    {
        float a = Mathf.Lerp(1f, p.alphaValue, t);
        foreach (Material m in p.materials)
        {
            m.SetFloat("_Alpha", a);
        }
    }

    private void RemoveCleared()
    {
        foreach (Renderer renderer in _clearList)
        {
            _transparentDic.Remove(renderer);
        }

        _clearList.Clear();
    }

    /// <summary>One faded renderer: its own materials, the shared list recorded for it, and how far it has faded.</summary>
    public sealed class TransparentParam
    {
        public List<Material> materials = [];

        public List<Material?> sharedMats = [];

        public float currentFadeTime;

        public bool isTransparent = true;

        public float alphaValue;
    }
}
