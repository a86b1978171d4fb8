namespace Vorn.Engine.Rendering;

/// <summary>
/// One setting of a pass's render state: a fixed number, or the value of a material property (written
/// "[_Name]" in the shader), read at draw time. Thread: any (a value).
/// </summary>
public readonly record struct RenderStateValue(float Constant, int PropertyId)
{
    public static RenderStateValue Fixed(float value) => new(value, 0);

    public static RenderStateValue Property(string name) => new(0f, ShaderIds.PropertyToID(name));

    public bool IsProperty => PropertyId > 0;

    /// <summary>Parses a number, a "[_Property]" reference, or a name through <paramref name="named"/>.</summary>
    public static RenderStateValue Parse(string text, Func<string, float?> named)
    {
        string t = text.Trim();
        if (t.Length > 2 && t[0] == '[' && t[^1] == ']')
        {
            return Property(t[1..^1].Trim());
        }

        if (float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float number))
        {
            return Fixed(number);
        }

        return named(t) is float value ? Fixed(value) : throw new FormatException("unknown render state value '" + text + "'");
    }

    public override string ToString() => IsProperty ? "[" + ShaderIds.NameOf(PropertyId) + "]" : Constant.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
