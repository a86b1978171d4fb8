using Vorn.Engine.Assets;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.UI;

namespace Vorn.Render;

/// <summary>
/// Layers an effect's renderers between the kit's panels, relative to one widget (the target) or to the panel
/// above. In render-queue mode the effect's materials take the target's draw-call queue (one more in front, one
/// less behind) after every panel refresh; in sorting-order mode the renderers' sorting orders are shifted
/// against the panel's, keeping their orders relative to each other.
/// </summary>
/// <remarks>Thread: main only. A settled effect costs one pass over its materials a frame; copies of materials are made once and go with the layer.</remarks>
public sealed class ParticleLayer : Behaviour, IUIParticleLayer, ITemplateFields
{
    public const string DefaultTexturePath = BuiltinResources.DefaultTexturePath;

    // copies carry the engine's mark of a copy, so a copy is never copied again
    private const string CloneMark = "(Clone)";

    /// <summary>In front of, behind, or level with the target.</summary>
    public enum RenderType
    {
        NONE = 0,
        FRONT = 1,
        BACK = 2,
    }

    public UIWidget? mTarget;
    public RenderType mType = RenderType.NONE;
    public bool useRenderQueue = true;
    public Renderer[]? mRenderers;
    public int mDepth;
    public bool useSharedMatrl;
    public bool checkVisible;
    public int mLastQueue;
    public int mOrder;
    public GameObject? root;
    public int mMaxOrder = -99999;
    public int mMinOrder = 99999;
    public int mBaseOrder;
    public bool isAwake;
    public bool matNeedDestroy;
    public bool trailMatNeedDestroy;

    // renderers whose own material instances exist; their lists are read without copying again
    private readonly HashSet<Renderer> _instanced = new();

    public int depth
    {
        get => mDepth;
        set
        {
            mDepth = value;
            if (useRenderQueue && mType == RenderType.NONE && IsAlive(mTarget))
            {
                mTarget.depth = value;
            }
        }
    }

    public int sortingOrder
    {
        get => mOrder;
        set
        {
            mOrder = value;
            if (!useRenderQueue)
            {
                UpdateSortingOrder();
            }
        }
    }

    public UIWidget? target
    {
        get => mTarget;
        set
        {
            if (!useRenderQueue)
            {
                mTarget = value;
                UpdateSortingOrder();
            }
            else if (value is null)
            {
                RemoveFromPanel();
                mTarget = null;
            }
            else
            {
                bool hadNone = !IsAlive(mTarget);
                mTarget = value;
                if (hadNone && IsAlive(value.GameObject) && value.GameObject.ActiveInHierarchy)
                {
                    AddToPanel();
                }
            }
        }
    }

    public RenderType type
    {
        get => mType;
        set => mType = value;
    }

    /// <remarks>Template fields: "mTarget", "mType", "useRenderQueue", "mDepth", "useSharedMatrl", "checkVisible", "mOrder", "root".</remarks>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        mTarget = f.ComponentField<UIWidget>(nameof(mTarget)) ?? mTarget;
        mType = f.EnumField(nameof(mType), mType);
        useRenderQueue = f.BoolField(nameof(useRenderQueue), useRenderQueue);
        mDepth = f.IntField(nameof(mDepth), mDepth);
        useSharedMatrl = f.BoolField(nameof(useSharedMatrl), useSharedMatrl);
        checkVisible = f.BoolField(nameof(checkVisible), checkVisible);
        mOrder = f.IntField(nameof(mOrder), mOrder);
        root = f.ObjectField(nameof(root)) as GameObject ?? root;
    }

    /// <summary>Copies the effect loader's layering settings, in the loader's field order.</summary>
    public void CopyFromAsync(AsyncEffect asyncEffect)
    {
        ArgumentNullException.ThrowIfNull(asyncEffect);
        mTarget = asyncEffect.mTarget;
        mType = asyncEffect.mType;
        useRenderQueue = asyncEffect.useRenderQueue;
        mDepth = asyncEffect.mDepth;
        useSharedMatrl = asyncEffect.useSharedMatrl;
        mOrder = asyncEffect.mOrder;
        root = asyncEffect.root;
    }

    public void AddToPanel()
    {
        if (useRenderQueue && isAwake)
        {
            UIPanel.AddUIParticle(this);
        }
    }

    public void RemoveFromPanel()
    {
        if (useRenderQueue)
        {
            UIPanel.RemoveUIParticle(this);
        }
    }

    /// <summary>Takes the target draw call's queue (by the type) into the effect's materials; <paramref name="force"/> changes nothing.</summary>
    public void UpdateUISort(bool force)
    {
        if (!useRenderQueue)
        {
            return;
        }

        if (IsDestroyed || !Enabled || !IsAlive(mTarget) || mTarget.drawCall is not { } dc)
        {
            mLastQueue = 0;
            return;
        }

        mLastQueue = dc.renderQueue + mType switch
        {
            RenderType.FRONT => 1,
            RenderType.BACK => -1,
            _ => 0,
        };
        if (!checkNeedUpdate())
        {
            return;
        }

        Renderer[] renderers = mRenderers!;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (IsAlive(renderers[i]))
            {
                SetQueues(renderers[i]);
            }
        }
    }

    /// <summary>Brings queues to the last one up to the first renderer that differed; true when the full pass is due.</summary>
    public bool checkNeedUpdate()
    {
        if (mRenderers is not { } renderers)
        {
            return false;
        }

        bool changed = false;
        bool visible = false;
        for (int i = 0; i < renderers.Length; i++)
        {
            Renderer r = renderers[i];
            if (!IsAlive(r))
            {
                continue;
            }

            visible = visible || r.IsVisible;
            if (!changed)
            {
                changed = SetQueues(r);
            }
        }

        return changed && (visible || !checkVisible);
    }

    public void UpdateSortingOrder()
    {
        int baseOrder;
        if (useRenderQueue)
        {
            if (UIPanel.Find(Transform) is not { } panel)
            {
                return;
            }

            baseOrder = panel.sortingOrder;
        }
        else
        {
            Transform anchor = mType != RenderType.NONE && IsAlive(mTarget) ? mTarget.Transform
                : IsAlive(root) ? root.Transform
                : Transform;
            if (UIPanel.Find(anchor) is not { } panel)
            {
                return;
            }

            baseOrder = panel.sortingOrder + mType switch
            {
                RenderType.FRONT => Math.Max(1, 1 - mMinOrder),
                RenderType.BACK => Math.Min(-1, -mMaxOrder - 1),
                _ => mOrder,
            };
        }

        SetSortingOrder(baseOrder);
    }

    public void SetSortingOrder(int baseOrder)
    {
        int shift = baseOrder - mBaseOrder;
        if (mRenderers is { } renderers && shift != 0)
        {
            for (int i = 0; i < renderers.Length; i++)
            {
                if (IsAlive(renderers[i]))
                {
                    renderers[i].SortingOrder += shift;
                }
            }
        }

        mBaseOrder = baseOrder;
    }

    /// <summary>The renderer's path below the layer's object (from the first ancestor named like it, or the top), joined by "/".</summary>
    public string GetRenderTransformName(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (ReferenceEquals(renderer.GameObject, GameObject))
        {
            return renderer.GameObject.Name;
        }

        var names = new List<string>();
        for (Transform? t = renderer.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
            if (t.GameObject.Name == GameObject.Name)
            {
                break;
            }
        }

        names.Reverse();
        return string.Join("/", names);
    }

    protected override void Awake()
    {
        base.Awake();
        isAwake = true;
    }

    protected override void Start()
    {
        mRenderers = GameObject.GetComponentsInChildren<Renderer>(true);
        if (useRenderQueue)
        {
            if (!IsAlive(mTarget) || mType == RenderType.NONE)
            {
                UITexture own = GetComponent<UITexture>() ?? AddPlaceholder();
                if (own.mainTexture is null)
                {
                    own.mainTexture = ResCache.LoadDefaultAsset<Texture>(DefaultTexturePath);
                }

                own.depth = mDepth;
                mTarget = own;
            }

            UpdateSortingOrder();
            AddToPanel();
        }
        else
        {
            for (int i = 0; i < mRenderers.Length; i++)
            {
                mMaxOrder = Math.Max(mMaxOrder, mRenderers[i].SortingOrder);
                mMinOrder = Math.Min(mMinOrder, mRenderers[i].SortingOrder);
            }

            UpdateSortingOrder();
        }

        if (UIPanel.Find(Transform) is { } panel)
        {
            SetLayer(Transform, panel.GameObject.Layer);
        }
    }

    protected override void OnDestroy()
    {
        RemoveFromPanel();
        if (mRenderers is { } renderers)
        {
            for (int i = 0; i < renderers.Length; i++)
            {
                Renderer r = renderers[i];
                if (trailMatNeedDestroy && r is ParticleSystemRenderer { TrailMaterial: { } trail } && trail.Name.Contains(CloneMark, StringComparison.Ordinal))
                {
                    DestroyImmediate(trail);
                }

                if (matNeedDestroy && _instanced.Contains(r))
                {
                    for (int k = 0; k < r.SharedMaterialCount; k++)
                    {
                        DestroyImmediate(r.GetSharedMaterial(k));
                    }
                }
            }
        }

        _instanced.Clear();
        base.OnDestroy();
    }

    private UITexture AddPlaceholder()
    {
        UITexture added = GameObject.AddComponent<UITexture>();
        added.width = 2;
        added.height = 2;
        return added;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayer(t.GetChild(i), layer);
        }
    }

    /// <summary>Sets the queues of the renderer's trail material and material list to the last queue; true when any differed.</summary>
    private bool SetQueues(Renderer r)
    {
        bool differed = false;
        if (TrailOf(r) is { } trail)
        {
            differed = trail.RenderQueue != mLastQueue;
            trail.RenderQueue = mLastQueue;
        }

        if (!useSharedMatrl && _instanced.Add(r))
        {
            _ = r.Materials;
            matNeedDestroy = true;
        }

        for (int k = 0; k < r.SharedMaterialCount; k++)
        {
            if (r.GetSharedMaterial(k) is { IsDestroyed: false } m && m.RenderQueue != mLastQueue)
            {
                m.RenderQueue = mLastQueue;
                differed = true;
            }
        }

        return differed;
    }

    /// <summary>The trail material the queue goes to: a copy of the authored one, made once.</summary>
    private Material? TrailOf(Renderer r)
    {
        if (r is not ParticleSystemRenderer { TrailMaterial: { IsDestroyed: false } trail } pr || pr.ParticleSystem is not { Trails.Enabled: true })
        {
            return null;
        }

        if (!trail.Name.Contains(CloneMark, StringComparison.Ordinal))
        {
            trail = new Material(trail) { Name = trail.Name + " " + CloneMark };
            pr.TrailMaterial = trail;
            trailMatNeedDestroy = true;
        }

        return trail;
    }
}
