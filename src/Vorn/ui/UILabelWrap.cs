/*
 * Exposes UILabel to Lua scripts as a class derived from UIWidget, together with the label's
 * nested enums. Register builds one chain of entries whose static lambdas take the label as their
 * first argument and forward to it, converting enums, colours and null strings on the way. Methods
 * that work on geometry go through the private helpers instead, because the label works on lists
 * while scripts hold Lua tables. Those helpers move data between the two around the label's call
 * and release the tables in a finally block, so a table passed in is not to be used after the
 * helper returns.
 */
using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.UI.Bidi;

namespace Vorn.UI;

/// <summary>
/// The label for the scripts. Colours cross as Vector4; the bidi adjustments, font style, symbol style
/// and modifier as numbers; geometry as plain tables (see <see cref="ScriptGeometry"/>). Points are in the
/// world, as a camera's ray gives them.
/// </summary>
public static class UILabelWrap
{
    /// <summary>
    /// The chain starts with Class and closes with End, so new entries belong between them. A Var
    /// given a getter alone offers scripts no setter. ArabicType, SymbolStyle and Modifier cross
    /// through int casts, which do not check that the number names a member. Wrap and
    /// CalculateOffsetToFit turn a null string into "", whereas the text setter hands null on,
    /// since v! has no effect at run time. Wrap gives back two results, its return value and then
    /// the out string; its first two entries run the same call and differ in the number given to
    /// LuaOut.Of. IsSelectArabicType takes two numbers and no label, because it calls a static
    /// method.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UILabel>(typeof(UIWidget))
        .Method("ClearRealText", LuaFn.Of("ClearRealText", static (UILabel o) => o.ClearRealText()))
        .Method("GetSides", LuaFn.Of("GetSides", static (UILabel o, Transform? relativeTo) => o.GetSides(relativeTo)))
        .Method("StartArabicInit", LuaFn.Of("StartArabicInit", static (UILabel o) => o.StartArabicInit()))
        .Method("MarkAsChanged", LuaFn.Of("MarkAsChanged", static (UILabel o) => o.MarkAsChanged()))
        .Overloads("ProcessText",
            LuaFn.Of("ProcessText", static (UILabel o) => o.ProcessText()),
            LuaFn.Of("ProcessText", static (UILabel o, bool legacyMode) => o.ProcessText(legacyMode)),
            LuaFn.Of("ProcessText", static (UILabel o, bool legacyMode, bool full) => o.ProcessText(legacyMode, full)))
        .Method("MakePixelPerfect", LuaFn.Of("MakePixelPerfect", static (UILabel o) => o.MakePixelPerfect()))
        .Method("AssumeNaturalSize", LuaFn.Of("AssumeNaturalSize", static (UILabel o) => o.AssumeNaturalSize()))
        .Method("GetCharacterIndexAtPosition", LuaFn.Of("GetCharacterIndexAtPosition", static (UILabel o, Vector3 worldPos, bool precise) =>
            o.GetCharacterIndexAtPosition(worldPos, precise)))
        .Method("GetWordAtPosition", LuaFn.Of("GetWordAtPosition", static (UILabel o, Vector3 worldPos) => o.GetWordAtPosition(worldPos)))
        .Method("GetWordAtCharacterIndex", LuaFn.Of("GetWordAtCharacterIndex", static (UILabel o, int index) => o.GetWordAtCharacterIndex(index)))
        .Method("GetUrlAtPosition", LuaFn.Of("GetUrlAtPosition", static (UILabel o, Vector3 worldPos) => o.GetUrlAtPosition(worldPos)))
        .Method("GetUrlAtCharacterIndex", LuaFn.Of("GetUrlAtCharacterIndex", static (UILabel o, int index) => o.GetUrlAtCharacterIndex(index)))
        .Method("GetCharacterIndex", LuaFn.Of("GetCharacterIndex", static (UILabel o, int currentIndex, KeyCode key) => o.GetCharacterIndex(currentIndex, key)))
        .Method("PrintOverlay", LuaFn.Of("PrintOverlay", static (UILabel o, int start, int end, LuaTable? caret, LuaTable? highlight) =>
            PrintOverlay(o, start, end, caret, highlight)))
        .Method("OnFill", LuaFn.Of("OnFill", static (UILabel o, LuaTable? verts, LuaTable? uvs, LuaTable? cols) => OnFill(o, verts, uvs, cols)))
        .Method("ApplyOffset", LuaFn.Of("ApplyOffset", static (UILabel o, LuaTable? verts, int start) => ApplyOffset(o, verts, start)))
        .Method("ApplyShadow", LuaFn.Of("ApplyShadow", static (UILabel o, LuaTable? verts, LuaTable? uvs, LuaTable? cols, int start, int end, float x, float y) =>
            ApplyShadow(o, verts, uvs, cols, start, end, x, y)))
        .Method("SetCurrentProgress", LuaFn.Of("SetCurrentProgress", static (UILabel o) => o.SetCurrentProgress()))
        .Method("SetCurrentPercent", LuaFn.Of("SetCurrentPercent", static (UILabel o) => o.SetCurrentPercent()))
        .Method("CalculateOffsetToFit", LuaFn.Of("CalculateOffsetToFit", static (UILabel o, string? text) => o.CalculateOffsetToFit(text ?? "")))
        .Overloads("Wrap",
            LuaOut.Of("Wrap", 0, static (UILabel o, string? text) => LuaOut.Results(o.Wrap(text ?? "", out string final), final)),
            LuaOut.Of("Wrap", 1, static (UILabel o, string? text) => LuaOut.Results(o.Wrap(text ?? "", out string final), final)),
            LuaOut.Of("Wrap", 1, static (UILabel o, string? text, int height) => LuaOut.Results(o.Wrap(text ?? "", out string final, height), final)))
        .Method("UpdateUIText", LuaFn.Of("UpdateUIText", static (UILabel o) => o.UpdateUIText()))
        .Method("IsSelectArabicType", LuaFn.Of("IsSelectArabicType", static (int nowType, int aType) =>
            UILabel.IsSelectArabicType((ArabicType)nowType, (ArabicType)aType)))
        .Equality()
        .Text()
        .Var("keepCrispWhenShrunk", static o => o.keepCrispWhenShrunk, static (o, v) => o.keepCrispWhenShrunk = v)
        .Var("AutoFixArabic", static o => o.AutoFixArabic, static (o, v) => o.AutoFixArabic = v)
        .Var("considerZOff", static o => o.considerZOff, static (o, v) => o.considerZOff = v)
        .Var("separateText", static o => o.separateText, static (o, v) => o.separateText = v)
        .StaticVar("no_breaking_space", static () => UILabel.no_breaking_space)
        .StaticVar("fontZOffMat", static () => UILabel.fontZOffMat, static v => UILabel.fontZOffMat = v)
        .Var("arabicType", static o => (int)o.arabicType, static (o, v) => o.arabicType = (ArabicType)v)
        .Var("isCustomLabel", static o => o.isCustomLabel, static (o, v) => o.isCustomLabel = v)
        .Var("customModifier", static o => o.customModifier, static (o, v) => o.customModifier = v)
        .Var("baseLevel", static o => o.baseLevel)
        .Var("lastLineWidth", static o => o.lastLineWidth)
        .Var("finalFontSize", static o => o.finalFontSize)
        .Var("isAnchoredHorizontally", static o => o.isAnchoredHorizontally)
        .Var("isAnchoredVertically", static o => o.isAnchoredVertically)
        .Var("material", static o => o.material, static (o, v) => o.material = v)
        .Var("mainTexture", static o => o.mainTexture)
        .Var("bitmapFont", static o => o.bitmapFont, static (o, v) => o.bitmapFont = v)
        .Var("trueTypeFont", static o => o.trueTypeFont, static (o, v) => o.trueTypeFont = v)
        .Var("ambigiousFont", static o => o.ambigiousFont, static (o, v) => o.ambigiousFont = v)
        .Var("text", static o => o.text, static (o, v) => o.text = v!)
        .Var("boldText", static o => o.boldText, static (o, v) => o.boldText = v)
        .Var("defaultFontSize", static o => o.defaultFontSize)
        .Var("fontSize", static o => o.fontSize, static (o, v) => o.fontSize = v)
        .Var("fontStyle", static o => o.fontStyle, static (o, v) => o.fontStyle = v)
        .Var("alignment", static o => o.alignment, static (o, v) => o.alignment = v)
        .Var("applyGradient", static o => o.applyGradient, static (o, v) => o.applyGradient = v)
        .Var("gradientTop", static o => (Vector4)o.gradientTop, static (o, v) => o.gradientTop = v)
        .Var("gradientBottom", static o => (Vector4)o.gradientBottom, static (o, v) => o.gradientBottom = v)
        .Var("spacingX", static o => o.spacingX, static (o, v) => o.spacingX = v)
        .Var("spacingY", static o => o.spacingY, static (o, v) => o.spacingY = v)
        .Var("useFloatSpacing", static o => o.useFloatSpacing, static (o, v) => o.useFloatSpacing = v)
        .Var("floatSpacingX", static o => o.floatSpacingX, static (o, v) => o.floatSpacingX = v)
        .Var("floatSpacingY", static o => o.floatSpacingY, static (o, v) => o.floatSpacingY = v)
        .Var("effectiveSpacingY", static o => o.effectiveSpacingY)
        .Var("effectiveSpacingX", static o => o.effectiveSpacingX)
        .Var("overflowEllipsis", static o => o.overflowEllipsis, static (o, v) => o.overflowEllipsis = v)
        .Var("overflowWidth", static o => o.overflowWidth, static (o, v) => o.overflowWidth = v)
        .Var("overflowHeight", static o => o.overflowHeight, static (o, v) => o.overflowHeight = v)
        .Var("supportEncoding", static o => o.supportEncoding, static (o, v) => o.supportEncoding = v)
        .Var("symbolStyle", static o => (int)o.symbolStyle, static (o, v) => o.symbolStyle = (UIText.SymbolStyle)v)
        .Var("overflowMethod", static o => o.overflowMethod, static (o, v) => o.overflowMethod = v)
        .Var("multiLine", static o => o.multiLine, static (o, v) => o.multiLine = v)
        .Var("localCorners", static o => o.localCorners)
        .Var("worldCorners", static o => o.worldCorners)
        .Var("drawingDimensions", static o => o.drawingDimensions)
        .Var("maxLineCount", static o => o.maxLineCount, static (o, v) => o.maxLineCount = v)
        .Var("effectStyle", static o => o.effectStyle, static (o, v) => o.effectStyle = v)
        .Var("effectColor", static o => (Vector4)o.effectColor, static (o, v) => o.effectColor = v)
        .Var("effectDistance", static o => o.effectDistance, static (o, v) => o.effectDistance = v)
        .Var("quadsPerCharacter", static o => o.quadsPerCharacter)
        .Var("processedText", static o => o.processedText)
        .Var("printedSize", static o => o.printedSize)
        .Var("localSize", static o => o.localSize)
        .Var("modifier", static o => (int)o.modifier, static (o, v) => o.modifier = (UILabel.Modifier)v)
        .Var("printedText", static o => o.printedText)
        .Delegate<UILabel.ModifierFunc>()
        .End();

    /// <summary>
    /// Registers the enum by its type alone: no values are listed by hand between the two calls, so
    /// a change to the members of UILabel.Effect needs no edit here.
    /// </summary>
    public static void RegisterEffect(LuaState state)
    {
        // BeginEnum and EndEnum work as a pair on the same state, so nothing that registers
        // another type should come between them.
        state.BeginEnum(typeof(UILabel.Effect));
        state.EndEnum();
    }

    /// <summary>
    /// Follows the same pattern for the enum that belongs with overflowMethod, which Register
    /// passes across without an int cast, unlike symbolStyle or modifier.
    /// </summary>
    public static void RegisterOverflow(LuaState state)
    {
        state.BeginEnum(typeof(UILabel.Overflow));
        state.EndEnum();
    }

    /// <summary>
    /// Takes the state as its one input and returns nothing; like the other enum registrations it
    /// is separate from Register, which does not call it, so whoever sets up the state has to call
    /// both.
    /// </summary>
    public static void RegisterCrispness(LuaState state)
    {
        state.BeginEnum(typeof(UILabel.Crispness));
        state.EndEnum();
    }

    /// <summary>
    /// Gives scripts the quad corners of the caret and the highlight. A script can pass nil for
    /// either table when it does not want that part.
    /// </summary>
    private static void PrintOverlay(UILabel label, int start, int end, LuaTable? caret, LuaTable? highlight)
    {
        // The try covers the whole body, so the tables are released even when the label throws
        // halfway.
        try
        {
            // A null table becomes a null geometry, so the label can tell that the caret was not
            // asked for. A fresh geometry also means that the vertices appended later come from
            // this call alone.
            UIGeometry? caretQuads = caret is null ? null : new UIGeometry();
            UIGeometry? highlightQuads = highlight is null ? null : new UIGeometry();
            // Both colours are fixed to white because they never reach the script: just the
            // vertices are copied out below.
            label.PrintOverlay(start, end, caretQuads, highlightQuads, Color.White, Color.White);
            // With a null caret this becomes an append of an empty list to a null table, which
            // spares a separate branch.
            ScriptGeometry.Append(caret, caretQuads?.verts ?? []);
            ScriptGeometry.Append(highlight, highlightQuads?.verts ?? []);
        }
        finally
        {
            // Runs after the appends, which still need the tables, and takes the same references
            // that came in, nulls included.
            ScriptGeometry.Release(caret, highlight);
        }
    }

    /// <summary>
    /// Lets the label fill temporary buffers and then appends those to the script's tables. The
    /// label is never given the tables' earlier contents, so its output starts at index 0 of each
    /// buffer whatever the tables already hold.
    /// </summary>
    private static void OnFill(UILabel label, LuaTable? verts, LuaTable? uvs, LuaTable? cols)
    {
        try
        {
            var g = new UIGeometry();
            // All three buffers are filled even if the script passed null for some tables. Nothing
            // is appended until this call has returned, so an exception here leaves the tables
            // without partial output.
            label.OnFill(g.verts, g.uvs, g.cols);
            ScriptGeometry.Append(verts, g.verts);
            ScriptGeometry.Append(uvs, g.uvs);
            // Colours need their own helper because scripts see them in a different form from the
            // label's colour list.
            ScriptGeometry.AppendColors(cols, g.cols);
        }
        finally
        {
            ScriptGeometry.Release(verts, uvs, cols);
        }
    }

    /// <summary>
    /// Reads the vertices, lets the label shift them in the list, and writes them back to the same
    /// table. The offset the label reports is returned to the script as well.
    /// </summary>
    private static Vector2 ApplyOffset(UILabel label, LuaTable? verts, int start)
    {
        try
        {
            // The whole table is read, not just the part from start, so that start means the same
            // position in the list as in the script's data.
            List<Vector3> list = ScriptGeometry.Read<Vector3>(verts);
            Vector2 offset = label.ApplyOffset(list, start);
            // The label receives start as given, while the write position is held at 0 or above.
            // With start = 4 the write begins at index 4 and leaves the first four vertices alone;
            // with start = -1 it begins at 0.
            ScriptGeometry.Write(verts, list, Math.Max(0, start));
            // The value is fixed before the finally block runs, so releasing the table does not
            // affect it.
            return offset;
        }
        finally
        {
            ScriptGeometry.Release(verts);
        }
    }

    /// <summary>
    /// Runs the label's shadow step on list copies of the three tables and writes the results back.
    /// The tables describe the same vertices in parallel, so they are read, changed and written
    /// together with one start index.
    /// </summary>
    private static void ApplyShadow(UILabel label, LuaTable? verts, LuaTable? uvs, LuaTable? cols, int start, int end, float x, float y)
    {
        try
        {
            List<Vector3> v = ScriptGeometry.Read<Vector3>(verts);
            List<Vector2> u = ScriptGeometry.Read<Vector2>(uvs);
            List<Color32> c = ScriptGeometry.ReadColors(cols);
            // A negative start is raised to 0 here and in the three writes below, so that the
            // label and the write-back agree: -3 becomes 0 in all four places. The value of end
            // goes through unchanged.
            label.ApplyShadow(v, u, c, Math.Max(0, start), end, x, y);
            // The writes come after the label has finished, so a failure there leaves all three
            // tables as they were. They take no end, so entries the label changed or added beyond
            // it are part of the list handed back.
            ScriptGeometry.Write(verts, v, Math.Max(0, start));
            ScriptGeometry.Write(uvs, u, Math.Max(0, start));
            ScriptGeometry.WriteColors(cols, c, Math.Max(0, start));
        }
        finally
        {
            // One release covers the three tables, and being in the finally block it also runs
            // when one of the reads fails before the label is called.
            ScriptGeometry.Release(verts, uvs, cols);
        }
    }
}
