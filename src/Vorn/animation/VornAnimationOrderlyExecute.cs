using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Makes the items of a list animate one after another: gathers the commanders below its object (depth
/// first, parents before children, down to <see cref="stackDepth"/> levels), optionally sorts them by world
/// position, and builds the <see cref="CommonTriggerType.ListEvent"/> group of its trigger with item j
/// starting j × <see cref="delay"/> after the first.
/// </summary>
/// <remarks>
/// Positions are compared with a tolerance of <see cref="PositionTolerance"/>, so rows of widgets whose
/// coordinates carry rounding noise still form rows. Thread: main only.
/// </remarks>
public sealed class VornAnimationOrderlyExecute : Behaviour, ITemplateFields
{
    /// <summary>Coordinates this close count as one row or column.</summary>
    public const float PositionTolerance = 1e-3f;

    public float delay;

    public int stackDepth;

    public bool sortY;

    public bool sortX;

    public bool reverse;

    public bool ignoreHide;

    public GameObject? animationCommonTrigger;

    internal readonly List<VornAnimatorTotalCommander> mChildren = [];

    internal VornAnimationCommonTrigger? mTrigger;

    /// <summary>The object whose trigger receives the group: <see cref="animationCommonTrigger"/> or this one.</summary>
    public GameObject TargetTrigger => IsAlive(animationCommonTrigger) ? animationCommonTrigger : GameObject;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        delay = reader.FloatField(nameof(delay), delay);
        stackDepth = reader.IntField(nameof(stackDepth), stackDepth);
        sortY = reader.BoolField(nameof(sortY), sortY);
        sortX = reader.BoolField(nameof(sortX), sortX);
        reverse = reader.BoolField(nameof(reverse), reverse);
        ignoreHide = reader.BoolField(nameof(ignoreHide), ignoreHide);
        if (reader.Has(nameof(animationCommonTrigger), out SerializedValue v))
        {
            animationCommonTrigger = references.ResolveGameObject(v);
        }
    }

    public VornAnimationCommonTrigger? getAnimTrigger() => mTrigger;

    /// <summary>Rebuilds the group; item j starts at num × delay + j × delay.</summary>
    public void initializeAll(int num = 0)
    {
        if (Gather())
        {
            mTrigger!.InitCommanderToType(CommonTriggerType.ListEvent, mChildren, delay, num);
        }
    }

    /// <summary>Rebuilds the group; item j starts at predelay + j × delay.</summary>
    public void initializeAllWithDelay(float predelay)
    {
        if (Gather())
        {
            mTrigger!.InitCommanderToType(CommonTriggerType.ListEvent, mChildren, delay, predelay);
        }
    }

    protected override void Awake() => mTrigger = TargetTrigger.GetComponent<VornAnimationCommonTrigger>();

    private bool Gather()
    {
        if (!IsAlive(mTrigger))
        {
            return false;
        }

        mChildren.Clear();
        mTrigger.clearOneType(CommonTriggerType.ListEvent);
        Collect(Transform, 0);
        if (sortY || sortX)
        {
            // Equal positions keep their gathering order.
            var keyed = new List<(VornAnimatorTotalCommander Commander, Vector3 Position, int Index)>(mChildren.Count);
            for (int i = 0; i < mChildren.Count; i++)
            {
                keyed.Add((mChildren[i], mChildren[i].Transform.Position, i));
            }

            keyed.Sort((a, b) => Compare(a.Position, b.Position) is var order && order != 0 ? order : a.Index.CompareTo(b.Index));
            for (int i = 0; i < keyed.Count; i++)
            {
                mChildren[i] = keyed[i].Commander;
            }
        }

        return true;
    }

    private void Collect(Transform node, int depth)
    {
        bool backwards = reverse && !sortY && !sortX;
        for (int i = 0; i < node.ChildCount; i++)
        {
            Transform child = node.GetChild(backwards ? node.ChildCount - 1 - i : i);
            if (ignoreHide && !child.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (child.GetComponent<VornAnimatorTotalCommander>() is { } commander && commander.Enabled)
            {
                commander.ResetAll();
                mChildren.Add(commander);
            }

            if (child.ChildCount > 0 && depth < stackDepth)
            {
                Collect(child, depth + 1);
            }
        }
    }

    // Rows from the top down, each left to right (sortY); or columns from the right, each top down (sortX).
    private int Compare(Vector3 a, Vector3 b)
    {
        int order;
        if (sortY)
        {
            order = !Same(a.Y, b.Y) ? (a.Y > b.Y ? -1 : 1) : !Same(a.X, b.X) ? (a.X < b.X ? -1 : 1) : 0;
        }
        else
        {
            order = !Same(a.X, b.X) ? (a.X > b.X ? -1 : 1) : !Same(a.Y, b.Y) ? (a.Y > b.Y ? -1 : 1) : 0;
        }

        return reverse ? -order : order;
    }

    private static bool Same(float a, float b) => MathF.Abs(a - b) <= PositionTolerance;
}
