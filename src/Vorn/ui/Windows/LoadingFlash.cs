using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Particles;
using Vorn.Engine.Scene;

namespace Vorn.UI.Windows;

/// <summary>
/// A particle effect of a loading template that sweeps across again and again: hidden for
/// <see cref="timeInterval"/> seconds, then moving at <see cref="moveSpeed"/> until it is
/// <see cref="deltaX"/> short of <see cref="reachTransform"/>, then back to its start.
/// </summary>
/// <remarks>Thread: main only. Without its effect or its end mark it does nothing.</remarks>
public sealed class LoadingFlash : Behaviour, ITemplateFields
{
    public Vector3 startPos_;
    public float timeInterval = 1f;
    public ParticleSystem? particleSys;
    public Transform? reachTransform;
    public float moveSpeed = 500f;
    public float passTime;
    public float deltaX = 25f;

    /// <summary>Takes "particleSys", "reachTransform" (of the same template), "timeInterval", "moveSpeed" and "deltaX".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        particleSys = f.ComponentField<ParticleSystem>(nameof(particleSys));
        reachTransform = f.Has(nameof(reachTransform), out SerializedValue reach) ? references.ResolveGameObject(reach)?.Transform : null;
        timeInterval = f.FloatField(nameof(timeInterval), timeInterval);
        moveSpeed = f.FloatField(nameof(moveSpeed), moveSpeed);
        deltaX = f.FloatField(nameof(deltaX), deltaX);
    }

    protected override void Start()
    {
        if (EngineObject.IsAlive(particleSys))
        {
            startPos_ = particleSys.Transform.LocalPosition;
        }
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(particleSys) || !EngineObject.IsAlive(reachTransform))
        {
            return;
        }

        GameObject effect = particleSys.GameObject;
        if (passTime < timeInterval)
        {
            passTime += Engine.Time.DeltaTime;
            effect.SetActive(false);
            return;
        }

        effect.SetActive(true);
        Transform t = particleSys.Transform;
        Vector3 p = t.LocalPosition;
        if (p.X < reachTransform.LocalPosition.X - deltaX)
        {
            t.LocalPosition = p with { X = p.X + (moveSpeed * Engine.Time.DeltaTime) };
        }
        else
        {
            t.LocalPosition = startPos_;
            effect.SetActive(false);
            passTime = 0f;
        }
    }
}
