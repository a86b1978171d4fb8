using Vorn.Engine.Assets;

namespace Vorn.UI;

/// <summary>
/// The base of the width and height tweens: one side of the widget on its object from <see cref="from"/> to
/// <see cref="to"/> pixels; with <see cref="updateTable"/> the table above lays itself out again after each step.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public abstract class TweenWidgetSize : UIValueTweener<int>
{
    public bool updateTable;

    private UIWidget? _widget;

    private protected TweenWidgetSize()
        : base(100)
    {
    }

    public override int value
    {
        get => Widget() is { } w ? Read(w) : 0;
        set
        {
            if (Widget() is { } w)
            {
                Write(w, value);
            }
        }
    }

    /// <summary>Also "from", "to" and "updateTable".</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        from = f.IntField("from", from);
        to = f.IntField("to", to);
        updateTable = f.BoolField("updateTable", updateTable);
    }

    private protected static T Begin<T>(UIWidget widget, float duration, int size)
        where T : TweenWidgetSize, new()
    {
        ArgumentNullException.ThrowIfNull(widget);
        T comp = Begin<T>(widget.GameObject, duration);
        comp.from = comp.Read(widget);
        comp.to = size;
        comp.LandIfInstant(duration);
        return comp;
    }

    private protected abstract int Read(UIWidget widget);

    private protected abstract void Write(UIWidget widget, int size);

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = (int)MathF.Round(from + ((to - from) * factor));
        if (updateTable && Widget() is { } w)
        {
            TweenFields.RepositionTable(w);
        }
    }

    private UIWidget? Widget() => _widget is { IsDestroyed: false } ? _widget : _widget = GetComponent<UIWidget>();
}
