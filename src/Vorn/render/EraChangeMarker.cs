using Vorn.Engine.Assets;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Sets an era-change flag on the shared materials of every renderer below its object: one value when
/// enabled, the other when disabled, on the renderers collected at enabling.
/// </summary>
/// <remarks>Thread: main only. Renderers destroyed meanwhile and empty material slots are passed over.</remarks>
public abstract class EraChangeMarker : Behaviour
{
    public MeshRenderer[] renderers1 = [];
    public SkinnedMeshRenderer[] renderers2 = [];
    public ParticleSystemRenderer[] renderers3 = [];

    private protected abstract string Property { get; }

    private protected abstract float EnabledValue { get; }

    protected override void OnEnable()
    {
        renderers1 = GameObject.GetComponentsInChildren<MeshRenderer>();
        renderers2 = GameObject.GetComponentsInChildren<SkinnedMeshRenderer>();
        renderers3 = GameObject.GetComponentsInChildren<ParticleSystemRenderer>();
        SetAll(EnabledValue);
    }

    protected override void OnDisable() => SetAll(1f - EnabledValue);

    private protected void SetAll(float value)
    {
        Set(renderers1, value);
        Set(renderers2, value);
        Set(renderers3, value);
    }

    private void Set<T>(T[] renderers, float value)
        where T : Renderer
    {
        foreach (T r in renderers)
        {
            if (r is not { IsDestroyed: false })
            {
                continue;
            }

            foreach (Material? m in r.SharedMaterials)
            {
                if (m is { IsDestroyed: false })
                {
                    m.SetFloat(Property, value);
                }
            }
        }
    }
}

/// <summary>Marks the materials below it as the new era's ("_IsNewEra" 1).</summary>
public sealed class SetEraChangeNewBuildings : EraChangeMarker
{
    private protected override string Property => "_IsNewEra";

    private protected override float EnabledValue => 1f;
}

/// <summary>Exempts the materials below it from dissolving ("_NotDissolve" 1), rewritten every frame.</summary>
public sealed class SetEraChangeNotDissolve : EraChangeMarker
{
    private protected override string Property => "_NotDissolve";

    private protected override float EnabledValue => 1f;

    protected override void Update() => SetAll(1f);
}

/// <summary>Makes the materials below it dissolve ("_NotDissolve" 0).</summary>
public sealed class SetEraChangeAllDissolve : EraChangeMarker
{
    private protected override string Property => "_NotDissolve";

    private protected override float EnabledValue => 0f;
}
