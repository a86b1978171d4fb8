using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Scales its object from <see cref="from"/> to <see cref="to"/>; with <see cref="updateTable"/> the table above lays itself out again.</summary>
/// <remarks>Thread: main only.</remarks>
public class TweenScale : UIValueTweener<Vector3>
{
    public bool updateTable;

    private UITable? _table;

    public TweenScale()
        : base(Vector3.One)
    {
    }

    public override Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Scales <paramref name="go"/> to <paramref name="scale"/> over <paramref name="duration"/> seconds from its scale now.</summary>
    public static TweenScale Begin(GameObject go, float duration, Vector3 scale) => BeginTo<TweenScale>(go, duration, scale);

    /// <summary>Also "from", "to" and "updateTable".</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        from = TweenFields.Vector3(f, "from", from);
        to = TweenFields.Vector3(f, "to", to);
        updateTable = f.BoolField("updateTable", updateTable);
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = (from * (1f - factor)) + (to * factor);
        if (updateTable)
        {
            _table ??= UITools.FindInParents<UITable>(GameObject);
            if (_table is not null)
            {
                _table.repositionNow = true;
            }
        }
    }
}
