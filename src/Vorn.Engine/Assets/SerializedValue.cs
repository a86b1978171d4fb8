using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>
/// One serialised field value of a component or data asset: numbers, text, lists, records and
/// references. Vectors and colours are lists of numbers, curves lists of [time, value, in, out].
/// Immutable; any thread.
/// </summary>
public sealed class SerializedValue
{
    public static readonly SerializedValue Null = new(SerializedValueKind.Null, null, 0);
    public static readonly SerializedValue True = new(SerializedValueKind.Bool, null, 1);
    public static readonly SerializedValue False = new(SerializedValueKind.Bool, null, 0);

    private readonly object? _ref;
    private readonly double _number;

    private SerializedValue(SerializedValueKind kind, object? reference, double number)
    {
        Kind = kind;
        _ref = reference;
        _number = number;
    }

    public SerializedValueKind Kind { get; }

    public static SerializedValue FromNumber(double value) => new(SerializedValueKind.Number, null, value);

    public static SerializedValue FromString(string value) => new(SerializedValueKind.String, value, 0);

    public static SerializedValue FromList(IReadOnlyList<SerializedValue> items) => new(SerializedValueKind.List, items, 0);

    public static SerializedValue FromRecord(IReadOnlyDictionary<string, SerializedValue> fields) => new(SerializedValueKind.Record, fields, 0);

    public static SerializedValue FromAsset(Asset? asset) => new(SerializedValueKind.Asset, asset, 0);

    public static SerializedValue FromLocal(int fileId) => new(SerializedValueKind.Local, null, fileId);

    public bool AsBool() => Kind switch
    {
        SerializedValueKind.Bool or SerializedValueKind.Number => _number != 0,
        SerializedValueKind.String => string.Equals((string)_ref!, "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    public double AsDouble() => Kind is SerializedValueKind.Number or SerializedValueKind.Bool ? _number : 0;

    public float AsFloat() => (float)AsDouble();

    /// <summary>The number cut to an integer, saturated at the 32-bit range.</summary>
    public int AsInt()
    {
        double d = AsDouble();
        return double.IsNaN(d) ? 0 : d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    public string AsString() => Kind switch
    {
        SerializedValueKind.String => (string)_ref!,
        SerializedValueKind.Number => _number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SerializedValueKind.Bool => _number != 0 ? "true" : "false",
        _ => string.Empty,
    };

    /// <summary>An enum from its number or its member name (case ignored); the fallback otherwise.</summary>
    public T AsEnum<T>(T fallback)
        where T : struct, Enum
    {
        if (Kind == SerializedValueKind.String && Enum.TryParse<T>((string)_ref!, true, out var parsed))
        {
            return parsed;
        }

        if (Kind == SerializedValueKind.Number)
        {
            return (T)Enum.ToObject(typeof(T), AsInt());
        }

        return fallback;
    }

    public IReadOnlyList<SerializedValue> AsList() =>
        Kind == SerializedValueKind.List ? (IReadOnlyList<SerializedValue>)_ref! : Array.Empty<SerializedValue>();

    public IReadOnlyDictionary<string, SerializedValue> AsRecord() =>
        Kind == SerializedValueKind.Record ? (IReadOnlyDictionary<string, SerializedValue>)_ref! : s_emptyRecord;

    /// <summary>A field of a record, or <see cref="Null"/>.</summary>
    public SerializedValue this[string field] => AsRecord().TryGetValue(field, out var v) ? v : Null;

    /// <summary>The referenced asset (null when none or destroyed).</summary>
    public Asset? AsAsset() => Kind == SerializedValueKind.Asset && _ref is Asset a && !a.IsDestroyed ? a : null;

    /// <summary>The referenced asset when it is of type T.</summary>
    public T? AsAsset<T>()
        where T : Asset => AsAsset() as T;

    /// <summary>File id of a reference inside the template, or -1.</summary>
    public int AsLocal() => Kind == SerializedValueKind.Local ? (int)_number : -1;

    public Vector2 AsVector2() => new(Component(0), Component(1));

    public Vector3 AsVector3() => new(Component(0), Component(1), Component(2));

    public Vector4 AsVector4() => new(Component(0), Component(1), Component(2), Component(3));

    /// <summary>A colour as (r, g, b, a); alpha is 1 when only three parts are given.</summary>
    public Color AsColor() => new(Component(0), Component(1), Component(2), AsList().Count > 3 ? Component(3) : 1f);

    public Quaternion AsQuaternion() => AsList().Count >= 4 ? new Quaternion(Component(0), Component(1), Component(2), Component(3)) : Quaternion.Identity;

    /// <summary>A curve from a list of [time, value, inTangent, outTangent] keys.</summary>
    public AnimationCurve AsCurve()
    {
        var items = AsList();
        var keys = new Keyframe[items.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = items[i];
            keys[i] = new Keyframe(k.Component(0), k.Component(1), k.Component(2), k.Component(3));
        }

        return new AnimationCurve(keys);
    }

    private float Component(int i)
    {
        var items = AsList();
        return i < items.Count ? items[i].AsFloat() : 0f;
    }

    private static readonly IReadOnlyDictionary<string, SerializedValue> s_emptyRecord = new Dictionary<string, SerializedValue>();
}
