/*
 * Simulates one bone as a moving tip point and turns the bone toward it. Awake records the rest
 * rotations, and Start records the tip position and the length; UpdateSpring relies on both. Each
 * frame the SpringManager sets awake and then calls UpdateSpring, which moves the tip on from its
 * last two positions, pushes it out of the colliders and writes the bone's rotation. The tip
 * positions, preAwake, reviseTime and preDummy carry over from one step to the next.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Swings its bone so that <see cref="child"/> follows a damped, springy tip point kept at the bone's
/// length and out of the <see cref="colliders"/>. Stepped by its <see cref="SpringManager"/> after the
/// frame's updates; switching <see cref="awake"/> blends between the animated and the spring pose over one
/// second.
/// </summary>
/// <remarks>
/// A tip that lands on the bone or on a collider's centre has no direction to be pushed along; it then
/// keeps its previous position, so the bone never turns to NaN. Thread: main only.
/// </remarks>
public sealed class SpringBone : Behaviour, ITemplateFields
{
    public Transform? child;

    public Vector3 boneAxis = new(-1f, 0f, 0f);

    public float radius = 0.05f;

    /// <summary>
    /// When set, the manager's curves leave this bone's own stiffnessForce and dragForce alone.
    /// </summary>
    public bool isUseEachBoneForceSettings;

    public float stiffnessForce = 0.01f;

    public float dragForce = 0.4f;

    public Vector3 springForce = new(0f, -0.0001f, 0f);

    public SpringCollider?[] colliders = [];

    public bool debug = true;

    /// <summary>
    /// The manager steps this bone only while its dynamicRatio is above this value: with 0.01, a
    /// ratio of 1 steps it and a ratio of 0.005 does not.
    /// </summary>
    public float threshold = 0.01f;

    internal float springLength;
    internal Quaternion localRotation = Quaternion.Identity;
    internal Transform? trs;
    internal Vector3 currTipPos;
    internal Vector3 prevTipPos;
    internal Transform? org;
    internal SpringManager? managerRef;
    internal bool awake = true;
    internal bool preAwake;
    /// <summary>
    /// Seconds blended since awake last changed, used directly as the blend weight; it stops
    /// growing once it reaches 1.
    /// </summary>
    internal float reviseTime;
    internal Quaternion dummy = Quaternion.Identity;
    internal Quaternion preDummy = Quaternion.Identity;
    internal Quaternion resetDummy = Quaternion.Identity;
    internal Quaternion resetPreDummy = Quaternion.Identity;
    internal Quaternion resetLocalRotation = Quaternion.Identity;
    internal Vector3 resetChildPosition;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        if (reader.Has(nameof(child), out SerializedValue c))
        {
            child = references.ResolveGameObject(c)?.Transform;
        }

        boneAxis = reader.Vector3Field(nameof(boneAxis), boneAxis);
        springForce = reader.Vector3Field(nameof(springForce), springForce);
        radius = reader.FloatField(nameof(radius), radius);
        isUseEachBoneForceSettings = reader.BoolField(nameof(isUseEachBoneForceSettings), isUseEachBoneForceSettings);
        stiffnessForce = reader.FloatField(nameof(stiffnessForce), stiffnessForce);
        dragForce = reader.FloatField(nameof(dragForce), dragForce);
        debug = reader.BoolField(nameof(debug), debug);
        threshold = reader.FloatField(nameof(threshold), threshold);
        if (reader.Has(nameof(colliders), out SerializedValue list))
        {
            IReadOnlyList<SerializedValue> items = list.AsList();
            colliders = new SpringCollider?[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                colliders[i] = references.ResolveComponent<SpringCollider>(items[i]);
            }
        }
    }

    /// <summary>Takes the current pose as the new rest and reset pose.</summary>
    public void Reset()
    {
        Created();
        Started();
    }

    /// <summary>Puts the bone and its child back to the pose recorded at creation; the spring then blends back in.</summary>
    public void ResetPosition()
    {
        Transform self = Transform;
        // The rotation goes first because turning the bone carries along whatever is parented to
        // it; the child's world position is set after that, and the length is measured from the
        // result.
        self.LocalRotation = resetLocalRotation;
        if (IsAlive(child))
        {
            child.Position = resetChildPosition;
            springLength = Vector3.Distance(self.Position, child.Position);
        }

        dummy = resetDummy;
        preDummy = resetPreDummy;
        // With both flags false, the next true that the manager copies into awake counts as a
        // change, so UpdateSpring restarts the blend from zero.
        awake = false;
        preAwake = false;
        currTipPos = resetChildPosition;
        prevTipPos = resetChildPosition;
    }

    /// <summary>One simulation step.</summary>
    public void UpdateSpring()
    {
        Transform self = trs ?? Transform;
        if (!IsAlive(child))
        {
            return;
        }

        // The pose on entry must be read before the rest rotation overwrites it, since the blends
        // below use it.
        dummy = self.Rotation;
        org = self;
        if (awake)
        {
            // Each awake step bends from the rest rotation; without this, the bend would add to
            // the rotation written by the last step.
            self.LocalRotation = localRotation;
        }

        Vector3 origin = self.Position;
        Quaternion rotation = self.Rotation;
        Vector3 before = currTipPos;
        // The last move carries on, less its drag share: with dragForce 0.4, a tip that moved 0.10
        // moves on by 0.06, plus the stiffness pull along the bone axis and springForce. No term
        // is scaled by frame time, so the forces act per step.
        Vector3 tip = currTipPos + (currTipPos - prevTipPos)
            + (Vector3.Transform(boneAxis, rotation) * stiffnessForce)
            + ((prevTipPos - currTipPos) * dragForce)
            + springForce;
        tip = AtLength(origin, tip, before);
        for (int i = 0; i < colliders.Length; i++)
        {
            SpringCollider? collider = colliders[i];
            if (!IsAlive(collider))
            {
                continue;
            }

            Vector3 centre = collider.Transform.Position;
            // Radii of 0.05 and 0.5 give a reach of 0.55, so a tip 0.40 from the centre is moved
            // out to 0.55.
            float reach = radius + collider.radius;
            Vector3 away = tip - centre;
            if (away.Length() <= reach)
            {
                float length = away.Length();
                tip = length > 1e-6f ? centre + (away / length * reach) : tip;
                // The push changes the distance to the bone, so the length is restored before the
                // next collider tests the new tip.
                tip = AtLength(origin, tip, before);
            }
        }

        prevTipPos = before;
        currTipPos = tip;

        Vector3 aim = Vector3.Transform(boneAxis, rotation);
        // The turn from the bone axis to the tip is multiplied on the left, so it applies in world
        // space after the starting rotation.
        Quaternion secondary = QuaternionMath.FromToRotation(aim, tip - origin) * rotation;
        float ratio = IsAlive(managerRef) ? managerRef.dynamicRatio : 1f;
        Quaternion spring = QuaternionMath.Lerp(rotation, secondary, ratio);

        bool blending;
        if (awake != preAwake)
        {
            reviseTime = 0f;
            blending = true;
        }
        else
        {
            blending = reviseTime < 1f;
        }

        // Awake blends from the entry pose to the spring; asleep blends from the pose written last
        // step to the entry pose. The weight is 0 in the step where awake changes, and with frames
        // of 0.02 s it reaches 0.5 after 25 more steps.
        Quaternion result = awake
            ? (blending ? QuaternionMath.Lerp(dummy, spring, reviseTime) : spring)
            : (blending ? QuaternionMath.Lerp(preDummy, dummy, reviseTime) : dummy);
        if (blending)
        {
            reviseTime += Engine.Time.DeltaTime;
        }

        self.Rotation = result;
        preAwake = awake;
        preDummy = self.Rotation;
    }

    protected override void Awake() => Created();

    protected override void Start() => Started();

    private void Created()
    {
        trs = Transform;
        dummy = trs.Rotation;
        preDummy = dummy;
        localRotation = trs.LocalRotation;
        resetDummy = dummy;
        resetPreDummy = preDummy;
        resetLocalRotation = localRotation;
        managerRef = GetComponentInParent<SpringManager>(includeInactive: true);
    }

    private void Started()
    {
        if (!IsAlive(child))
        {
            return;
        }

        Vector3 tip = child.Position;
        resetChildPosition = tip;
        springLength = Vector3.Distance(Transform.Position, tip);
        currTipPos = tip;
        prevTipPos = tip;
    }

    private Vector3 AtLength(Vector3 origin, Vector3 tip, Vector3 fallback)
    {
        Vector3 direction = tip - origin;
        float length = direction.Length();
        // The negated comparison is also true for NaN, and IsFinite adds infinity. The fallback is
        // returned as it is, not rescaled to springLength.
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            return fallback;
        }

        return origin + (direction / length * springLength);
    }
}
