using Vorn.Engine.Assets;

namespace Vorn.Render;

/// <summary>
/// The grass renderer's data asset: one grass instance per text line of <see cref="grassInfo"/> (position,
/// rotation, scale and mesh index, separated by commas). Bundles store it as a data entry of type "GrassData"
/// with the field "grassInfo".
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class GrassData : DataAsset
{
    public const string TypeNameOfData = "GrassData";

    public GrassData(string name, IReadOnlyDictionary<string, SerializedValue>? fields = null)
        : base(name, TypeNameOfData, fields)
    {
        grassInfo = Lines(Fields);
    }

    /// <summary>The instances, one text line each.</summary>
    public List<string> grassInfo;

    private static List<string> Lines(IReadOnlyDictionary<string, SerializedValue> fields)
    {
        var lines = new List<string>();
        if (fields.TryGetValue("grassInfo", out SerializedValue? list))
        {
            foreach (SerializedValue line in list.AsList())
            {
                lines.Add(line.AsString());
            }
        }

        return lines;
    }
}
