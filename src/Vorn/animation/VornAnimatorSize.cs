using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.UI;

namespace Vorn.Animation;

/// <summary>
/// Sizes the target's widget between <see cref="InitSize"/> and <see cref="TargetSize"/> (width, height),
/// each clamped blend truncated to whole pixels; with <see cref="updateTable"/> the nearest table above asks
/// to lay out again after every tick.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorSize : VornAnimator
{
    internal UIWidget? m_widget;

    public bool updateTable;

    internal IRepositionable? mTable;

    public Vector2 InitSize;

    public Vector2 TargetSize;

    public VornAnimatorSize()
        : base(2, updateHook: true)
    {
    }

    /// <summary>The target's widget, added (with a note in the log) when it has none; cached.</summary>
    public UIWidget widget => TargetComponent(ref m_widget, " has no widget: one is added for its size animator");

    public void Animate(float initX, float initY, float targetX, float targetY)
    {
        Play();
        InitSize = new Vector2(initX, initY);
        TargetSize = new Vector2(targetX, targetY);
    }

    /// <summary>After every tick: asks the nearest table to lay out again; without one, stops asking for good.</summary>
    public override void OnUpdate()
    {
        if (!updateTable)
        {
            return;
        }

        mTable ??= Target.GetComponentInParent<IRepositionable>();
        if (mTable is null)
        {
            updateTable = false;
            return;
        }

        mTable.repositionNow = true;
    }

    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        var same = SameKind<VornAnimatorSize>(other);
        same.InitSize = InitSize;
        same.TargetSize = TargetSize;
    }

    /// <summary>Swaps its own pair and gives <paramref name="other"/> the swapped pair.</summary>
    public override void Reverse(VornAnimator other)
    {
        (InitSize, TargetSize) = (TargetSize, InitSize);
        var same = SameKind<VornAnimatorSize>(other);
        (same.InitSize, same.TargetSize) = (InitSize, TargetSize);
    }

    protected override void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
        updateTable = reader.BoolField(nameof(updateTable), updateTable);
        InitSize = reader.Vector2Field(nameof(InitSize), InitSize);
        TargetSize = reader.Vector2Field(nameof(TargetSize), TargetSize);
    }

    protected override void Interpolate(float[] args)
    {
        UIWidget w = widget;
        w.width = Pixels(Blend.Clamped(InitSize.X, TargetSize.X, args[0], w.width));
        w.height = Pixels(Blend.Clamped(InitSize.Y, TargetSize.Y, args[1], w.height));
    }

    // truncation toward zero, with values past the int range held at its ends
    private static int Pixels(float value) => value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
}
