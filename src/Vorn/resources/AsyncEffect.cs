using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.UI;

namespace Vorn.Resources;

/// <summary>
/// Places an effect's template, named by path in the object template that carries this component, under an
/// object when it first runs, and layers the effect's particles between the kit's panels with the settings
/// below (unless told not to). The instance holds the load's reference.
/// </summary>
/// <remarks>Thread: main only. <see cref="Load"/> may also be called from elsewhere; every call places one more instance.</remarks>
public sealed class AsyncEffect : Behaviour, ITemplateFields
{
    /// <summary>Called after a successful load, with this component's own object.</summary>
    public delegate void OnLoadSuccess(GameObject go);

    public OnLoadSuccess? onLoadSuccess;

    /// <summary>The effect's template.</summary>
    public string? url;

    /// <summary>Kept with the templates; nothing reads it.</summary>
    public GameObject? replaceTarget;

    /// <summary>Where the effect is placed; none means this component's own object.</summary>
    public GameObject? parent;

    public UIWidget? mTarget;
    public bool dontLoadParticleLayer;
    public ParticleLayer.RenderType mType;
    public bool useRenderQueue = true;
    public int mDepth;
    public bool useSharedMatrl;
    public int mOrder;
    public GameObject? root;

    private bool _loaded;

    /// <summary>Whether a load has been started.</summary>
    public bool Loaded => _loaded;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        url = f.Has("url", out SerializedValue u) ? u.AsString() : url;
        replaceTarget = f.Has("replaceTarget", out SerializedValue r) ? references.ResolveGameObject(r) : replaceTarget;
        parent = f.Has("parent", out SerializedValue p) ? references.ResolveGameObject(p) : parent;
        mTarget = f.Has("mTarget", out _) ? f.ComponentField<UIWidget>("mTarget") : mTarget;
        dontLoadParticleLayer = f.BoolField("dontLoadParticleLayer", dontLoadParticleLayer);
        mType = f.EnumField("mType", mType);
        useRenderQueue = f.BoolField("useRenderQueue", useRenderQueue);
        mDepth = f.IntField("mDepth", mDepth);
        useSharedMatrl = f.BoolField("useSharedMatrl", useSharedMatrl);
        mOrder = f.IntField("mOrder", mOrder);
        root = f.Has("root", out SerializedValue o) ? references.ResolveGameObject(o) : root;
    }

    /// <summary>Places the effect under <see cref="parent"/> (this object when none); nothing without a url.</summary>
    public void Load()
    {
        if (!IsAlive(parent))
        {
            parent = GameObject;
        }

        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        ResCache.AddGameObjectAsync(parent, url, OnEffectLoaded);
        _loaded = true;
    }

    protected override void Start()
    {
        if (!_loaded)
        {
            Load();
        }
    }

    private void OnEffectLoaded(bool success, Vorn.Engine.EngineObject? obj, AbstractLoader? loader)
    {
        if (!success || obj is not GameObject instance)
        {
            return;
        }

        if (!dontLoadParticleLayer)
        {
            ParticleLayer layer = instance.GetComponent<ParticleLayer>() ?? instance.AddComponent<ParticleLayer>();
            layer.CopyFromAsync(this);
        }

        if (IsAlive(this))
        {
            onLoadSuccess?.Invoke(GameObject);
        }
    }
}
