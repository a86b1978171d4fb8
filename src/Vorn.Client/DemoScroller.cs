using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Client;

/// <summary>
/// Scrolls the demo's clipped list up and down at a steady rate: its panel moves and the clip area moves
/// back by as much, so the window stays where it is while the rows pass through it.
/// </summary>
/// <remarks>Thread: main only, in the update step.</remarks>
internal sealed class DemoScroller : Behaviour, ITemplateFields
{
    private Vector3 _start;
    private float _travelled;

    /// <summary>UI pixels a second.</summary>
    public float Speed { get; set; } = 40f;

    /// <summary>How far the rows move before they turn back, in UI pixels.</summary>
    public float Range { get; set; } = 100f;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        if (fields.TryGetValue("speed", out SerializedValue? speed))
            Speed = speed.AsFloat();
        if (fields.TryGetValue("range", out SerializedValue? range))
            Range = MathF.Max(0f, range.AsFloat());
    }

    protected override void Start() => _start = Transform.LocalPosition;

    protected override void Update()
    {
        if (GameObject.GetComponent<UIPanel>() is not { } panel || Range <= 0f)
            return;
        _travelled = (_travelled + Speed * Engine.Time.DeltaTime) % (2f * Range);
        float offset = _travelled <= Range ? _travelled : 2f * Range - _travelled;
        Transform.LocalPosition = _start + new Vector3(0f, offset, 0f);
        panel.clipOffset = new Vector2(0f, -offset);
    }
}
