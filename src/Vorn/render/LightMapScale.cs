/*
 * Each Update turns pairs of corner objects into X/Z rectangles and publishes them as shader
 * globals, together with a scale, a width and a keyword. Collect rebuilds RectList from the two
 * proxy lists, which are matched by index, and Update copies it to a fixed array only when every
 * counted pair is usable. Otherwise the scale goes to zero and the keyword is turned off.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Publishes up to <see cref="MaxRects"/> rectangles on the ground plane, each between a pair of corner
/// objects, with a lightmap colour scale and a transition width, every frame while active.
/// </summary>
/// <remarks>Thread: main only. Always eight rectangles, so the global array keeps its size.</remarks>
public sealed class LightMapScale : Behaviour, ITemplateFields
{
    public const int MaxRects = 8;
    public const string Keyword = "RECT_INFLUENCE";

    private static readonly int s_rects = ShaderIds.PropertyToID("_RectArray");
    private static readonly int s_scale = ShaderIds.PropertyToID("_LMColorScale");
    private static readonly int s_width = ShaderIds.PropertyToID("TransitionWidth");

    public float LM_Scale;
    public float TransitionWidth;
    public List<GameObject?> MinProxies = [];
    public List<GameObject?> MaxProxies = [];
    public List<Vector4> RectList = new(MaxRects);

    /// <summary>
    /// Reused each frame, so publishing allocates no new array here.
    /// </summary>
    private readonly Vector4[] _published = new Vector4[MaxRects];

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        LM_Scale = f.FloatField(nameof(LM_Scale), LM_Scale);
        TransitionWidth = f.FloatField(nameof(TransitionWidth), TransitionWidth);
        // Objects gives null for an absent field, which keeps the current list; a stored empty
        // list replaces it.
        MinProxies = Objects(f, references, nameof(MinProxies)) ?? MinProxies;
        MaxProxies = Objects(f, references, nameof(MaxProxies)) ?? MaxProxies;
    }

    protected override void Update()
    {
        ShaderGlobals globals = Engine.Rendering.Globals;
        // more pairs than the shader's array holds would overrun it: the first eight count
        int count = Math.Min(Math.Min(MinProxies.Count, MaxProxies.Count), MaxRects);
        if (count > 0 && Collect(count))
        {
            // Reading all eight entries is in range because Collect pads RectList to MaxRects
            // before it returns true.
            for (int i = 0; i < MaxRects; i++)
            {
                _published[i] = RectList[i];
            }

            globals.SetVectorArray(s_rects, _published);
            // Clamped to 0..1, so an LM_Scale of 1.5 is published as 1.
            globals.SetFloat(s_scale, Math.Clamp(LM_Scale, 0f, 1f));
            if (!globals.IsKeywordEnabled(Keyword))
            {
                globals.EnableKeyword(Keyword);
            }

            globals.SetFloat(s_width, TransitionWidth);
            return;
        }

        // The rectangles and width keep their last published values; only the scale and keyword
        // change here.
        globals.SetFloat(s_scale, 0f);
        if (globals.IsKeywordEnabled(Keyword))
        {
            globals.DisableKeyword(Keyword);
        }
    }

    private bool Collect(int count)
    {
        RectList.Clear();
        for (int i = 0; i < count; i++)
        {
            if (MinProxies[i] is not { IsDestroyed: false } min || MaxProxies[i] is not { IsDestroyed: false } max)
            {
                // One null or destroyed corner rejects the whole set, leaving RectList partly
                // filled until the next call clears it.
                return false;
            }

            Vector3 a = min.Transform.Position;
            Vector3 b = max.Transform.Position;
            // Height is dropped: corners (1, 0, 2) and (5, 3, 6) give (1, 2, 5, 6).
            RectList.Add(new Vector4(a.X, a.Z, b.X, b.Z));
        }

        while (RectList.Count < MaxRects)
        {
            RectList.Add(Vector4.Zero);
        }

        return true;
    }

    private static List<GameObject?>? Objects(TemplateFieldReader f, TemplateReferences references, string name)
    {
        if (!f.Has(name, out SerializedValue v))
        {
            return null;
        }

        var list = new List<GameObject?>();
        foreach (SerializedValue item in v.AsList())
        {
            // Anything that does not resolve to a GameObject is added as null, not skipped, so
            // later entries keep their index and their partner in the other list.
            list.Add(references.Resolve(item) as GameObject);
        }

        return list;
    }
}
