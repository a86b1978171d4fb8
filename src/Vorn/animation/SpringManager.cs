/*
 * Drives a chain of SpringBones from one place. Start works out each bone's stiffness and drag
 * from the base values and curves, and LateUpdate then copies awake into each eligible bone and
 * steps it in array order. Stepping in the late update lets the bones read the pose that the
 * frame's updates left. A bone's index in springBones sets both its turn in the step and its place
 * on the curves.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Spreads stiffness and drag along its chain of <see cref="SpringBone"/>s by curve, steps the bones after
/// every frame's updates, and switches the springs on and off (blended over one second by each bone).
/// </summary>
/// <remarks>
/// A chain of one bone reads its curves at the first key; a curve without keys leaves every bone at the
/// base value. Thread: main only, in the late-update step.
/// </remarks>
public sealed class SpringManager : Behaviour, ITemplateFields
{
    /// <summary>
    /// Weight of the spring pose in each bone, from 0 for none to 1 for full; it is also compared
    /// with each bone's threshold.
    /// </summary>
    public float dynamicRatio = 1f;

    public float stiffnessForce;

    public AnimationCurve stiffnessCurve = CurveWrapper.EmptyCurve;

    public float dragForce;

    public AnimationCurve dragCurve = CurveWrapper.EmptyCurve;

    public bool awake = true;

    public SpringBone?[] springBones = [];

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        dynamicRatio = reader.FloatField(nameof(dynamicRatio), dynamicRatio);
        stiffnessForce = reader.FloatField(nameof(stiffnessForce), stiffnessForce);
        dragForce = reader.FloatField(nameof(dragForce), dragForce);
        awake = reader.BoolField(nameof(awake), awake);
        if (reader.Has(nameof(stiffnessCurve), out SerializedValue stiffness))
        {
            stiffnessCurve = stiffness.AsCurve();
        }

        if (reader.Has(nameof(dragCurve), out SerializedValue drag))
        {
            dragCurve = drag.AsCurve();
        }

        if (reader.Has(nameof(springBones), out SerializedValue bones))
        {
            IReadOnlyList<SerializedValue> items = bones.AsList();
            springBones = new SpringBone?[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                // Every item keeps its slot, even one that resolves to nothing, because the index
                // decides where the other bones read the curves.
                springBones[i] = references.ResolveComponent<SpringBone>(items[i]);
            }
        }
    }

    /// <summary>
    /// Changing a base value or a curve does not reach the bones until this runs again.
    /// </summary>
    public void UpdateParameters()
    {
        UpdateParameter("stiffnessForce", stiffnessForce, stiffnessCurve);
        UpdateParameter("dragForce", dragForce, dragCurve);
    }

    public void Reset()
    {
        foreach (SpringBone? bone in springBones)
        {
            if (IsAlive(bone))
            {
                bone.Reset();
            }
        }
    }

    public void ResetPosition()
    {
        foreach (SpringBone? bone in springBones)
        {
            if (IsAlive(bone))
            {
                bone.ResetPosition();
            }
        }
    }

    protected override void Start() => UpdateParameters();

    protected override void LateUpdate()
    {
        // No bone is written at zero, so the pose stays as the updates left it and any blend in
        // progress waits.
        if (dynamicRatio == 0f)
        {
            return;
        }

        for (int i = 0; i < springBones.Length; i++)
        {
            SpringBone? bone = springBones[i];
            if (IsAlive(bone) && bone.threshold < dynamicRatio)
            {
                // The bone compares this with its value from the last step to start a blend, so it
                // must be set before the step. It also overrides the false left by ResetPosition.
                bone.awake = awake;
                bone.UpdateSpring();
            }
        }
    }

    private void UpdateParameter(string name, float baseValue, AnimationCurve curve)
    {
        IReadOnlyList<Keyframe> keys = curve.Keys;
        int n = springBones.Length;
        for (int i = 0; i < n; i++)
        {
            SpringBone? bone = springBones[i];
            if (!IsAlive(bone) || bone.isUseEachBoneForceSettings)
            {
                continue;
            }

            float value = baseValue;
            if (keys.Count > 0)
            {
                float t0 = keys[0].Time;
                float t1 = keys[^1].Time;
                // Bones are spread evenly from first key to last: with 5 bones and keys from 0 to
                // 1, index 2 reads the curve at 0.5. A single bone takes t0, which avoids dividing
                // by zero.
                float at = n > 1 ? t0 + ((t1 - t0) * i / (n - 1)) : t0;
                value = baseValue * curve.Evaluate(at);
            }

            if (name == "stiffnessForce")
            {
                bone.stiffnessForce = value;
            }
            else
            {
                bone.dragForce = value;
            }
        }
    }
}
