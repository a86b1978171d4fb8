using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>Switches its global shader keywords on while enabled and off when disabled.</summary>
/// <remarks>Thread: main only. Two components naming one keyword share it: either one's disabling switches it off.</remarks>
public sealed class EnableGlobalKeyword : Behaviour, ITemplateFields
{
    public List<string?>? Keywords = [];

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        Keywords = KeywordFields.Read(fields, nameof(Keywords)) ?? Keywords;

    protected override void OnEnable() => Switch(true);

    protected override void OnDisable() => Switch(false);

    private void Switch(bool on)
    {
        if (Keywords is not { Count: > 0 })
        {
            return;
        }

        ShaderGlobals globals = Engine.Rendering.Globals;
        foreach (string? k in Keywords)
        {
            if (!string.IsNullOrEmpty(k))
            {
                globals.SetKeyword(k, on);
            }
        }
    }
}
