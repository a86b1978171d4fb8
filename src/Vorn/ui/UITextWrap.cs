/*
 * Registers the UIText library with a Lua state, so that scripts can parse markup, measure, wrap,
 * align and print text with the same code and the same settings object as the kit's labels. Simple
 * calls go straight from a registered lambda to UIText, while the private helpers adapt signatures
 * that Lua cannot express. Ref and out arguments become extra results, and vertex, uv, colour and
 * index tables are copied to and from lists through ScriptGeometry and released in a finally
 * block. The variables read and write the current run's settings directly. A script that changes
 * the font size, scale, density or spacing has to call Update before it wraps or prints, because
 * the final values are worked out only there.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

/// <summary>
/// The text layout library for the scripts, over the run's layout state. Out values come back as extra
/// results; geometry and index lists are plain tables (see <see cref="ScriptGeometry"/>); colours cross
/// as Vector4; a glyph as its extents (left, bottom, right, top) and its advance.
/// </summary>
public static class UITextWrap
{
    /// <summary>
    /// Looked up again on each access, so lambdas that are registered once still reach the settings
    /// of whichever run is current when a script calls them. Keeping the object in a static field
    /// would tie the library to one run.
    /// </summary>
    private static UITextSettings S => UIText.Current;

    /// <summary>
    /// The forms under one name differ in argument count, and the shorter ones fill in the rest:
    /// WrapText(text) keeps the character count and turns line colours, ellipsis and separateText
    /// off. There is no two-argument WrapText, so keepCharCount has to come with wrapLineColors.
    /// ParseSymbolR is Symbol with level 1, which selects the backward parser. finalSize,
    /// finalSpacingX, finalLineHeight and baseline can be written, but the next Update overwrites
    /// them. Writing finalSize alone leaves glyphSize and glyphScale as they were, and also changes
    /// the size that baselineCJK is looked up for.
    /// </summary>
    public static void Register(LuaState state) => state.Library("UIText")
        .Overloads("Update",
            LuaFn.Of("Update", static () => S.Update()),
            LuaFn.Of("Update", static (bool request) => S.Update(request)))
        .Function("Prepare", LuaFn.Of("Prepare", static (string? text) => UIText.Prepare(text ?? "")))
        .Function("GetSymbol", LuaFn.Of("GetSymbol", static (string? text, int index, int textLength) => UIText.GetSymbol(text ?? "", index, textLength)))
        .Overloads("GetGlyphWidth",
            LuaFn.Of("GetGlyphWidth", static (int ch, int prev) => UIText.GetGlyphWidth(ch, prev)),
            LuaFn.Of("GetGlyphWidth", static (int ch, int prev, float fontScale) => UIText.GetGlyphWidth(ch, prev, fontScale)))
        .Overloads("GetGlyph",
            LuaOut.Of("GetGlyph", 0, static (int ch, int prev) => Glyph(UIText.GetGlyph(ch, prev))),
            LuaOut.Of("GetGlyph", 0, static (int ch, int prev, float fontScale) => Glyph(UIText.GetGlyph(ch, prev, fontScale))))
        .Function("ParseAlpha", LuaFn.Of("ParseAlpha", static (string text, int offset) => UIText.ParseAlpha(text, offset)))
        .Overloads("ParseColor",
            LuaFn.Of("ParseColor", static (string text) => (Vector4)UIText.ParseColor(text)),
            LuaFn.Of("ParseColor", static (string text, int offset) => (Vector4)UIText.ParseColor(text, offset)))
        .Overloads("ParseColor24",
            LuaFn.Of("ParseColor24", static (string text) => (Vector4)UIText.ParseColor24(text)),
            LuaFn.Of("ParseColor24", static (string text, int offset) => (Vector4)UIText.ParseColor24(text, offset)))
        .Overloads("ParseColor32",
            LuaFn.Of("ParseColor32", static (string text) => (Vector4)UIText.ParseColor32(text)),
            LuaFn.Of("ParseColor32", static (string text, int offset) => (Vector4)UIText.ParseColor32(text, offset)))
        .Function("EncodeColor", LuaFn.Of("EncodeColor", static (Vector4 c) => UIText.EncodeColor(c)))
        .Function("EncodeAlpha", LuaFn.Of("EncodeAlpha", static (float a) => UIText.EncodeAlpha(a)))
        .Function("EncodeColor24", LuaFn.Of("EncodeColor24", static (Vector4 c) => UIText.EncodeColor24(c)))
        .Function("EncodeColor32", LuaFn.Of("EncodeColor32", static (Vector4 c) => UIText.EncodeColor32(c)))
        .Overloads("ParseSymbol",
            LuaOut.Of("ParseSymbol", 0, static (string text, int index) => Symbol(text, index, 0)),
            LuaOut.Of("ParseSymbol", 0, static (string text, int index, int baseLevel) => Symbol(text, index, baseLevel)))
        .Function("IsHex", LuaFn.Of("IsHex", static (char ch) => UIText.IsHex(ch)))
        .Function("ParseSymbolR", LuaOut.Of("ParseSymbolR", 0, static (string text, int index) => Symbol(text, index, 1)))
        .Function("ParseSymbol2", LuaOut.Of("ParseSymbol2", 0, static (string text, int index) => Symbol2(text, index)))
        .Function("StripSymbols", LuaFn.Of("StripSymbols", static (string? text) => UIText.StripSymbols(text)))
        .Function("Align", LuaFn.Of("Align", static (LuaTable? verts, int indexOffset, float printedWidth) => Align(verts, indexOffset, printedWidth)))
        .Function("GetExactCharacterIndex", LuaFn.Of("GetExactCharacterIndex", static (LuaTable? verts, LuaTable? indices, Vector2 pos) =>
            Index(verts, indices, pos, exact: true)))
        .Function("GetApproximateCharacterIndex", LuaFn.Of("GetApproximateCharacterIndex", static (LuaTable? verts, LuaTable? indices, Vector2 pos) =>
            Index(verts, indices, pos, exact: false)))
        .Function("IsSpace", LuaFn.Of("IsSpace", static (int ch) => UIText.IsSpace(ch)))
        .Function("EndLine", LuaFn.Of("EndLine", static (string? s) => UIText.EndLine(s ?? "")))
        .Function("CalculatePrintedSize", LuaFn.Of("CalculatePrintedSize", static (string? text) => UIText.CalculatePrintedSize(text ?? "")))
        .Function("CalculateOffsetToFit", LuaFn.Of("CalculateOffsetToFit", static (string? text) => UIText.CalculateOffsetToFit(text ?? "")))
        .Function("GetEndOfLineThatFits", LuaFn.Of("GetEndOfLineThatFits", static (string? text) => UIText.GetEndOfLineThatFits(text ?? "")))
        .Overloads("WrapText",
            LuaOut.Of("WrapText", 0, static (string? text) => Wrap(false, text, true, false, false, false, true)),
            LuaOut.Of("WrapText", 0, static (string? text, bool keepCharCount, bool wrapLineColors) =>
                Wrap(false, text, keepCharCount, wrapLineColors, false, false, true)),
            LuaOut.Of("WrapText", 0, static (string? text, bool keepCharCount, bool wrapLineColors, bool useEllipsis) =>
                Wrap(false, text, keepCharCount, wrapLineColors, useEllipsis, false, true)),
            LuaOut.Of("WrapText", 0, static (string? text, bool keepCharCount, bool wrapLineColors, bool useEllipsis, bool separateText) =>
                Wrap(false, text, keepCharCount, wrapLineColors, useEllipsis, separateText, true)))
        .Overloads("WrapTextR",
            LuaOut.Of("WrapTextR", 0, static (string? text) => Wrap(true, text, true, false, false, false, true)),
            LuaOut.Of("WrapTextR", 0, static (string? text, bool keepCharCount, bool wrapLineColors) =>
                Wrap(true, text, keepCharCount, wrapLineColors, false, false, true)),
            LuaOut.Of("WrapTextR", 0, static (string? text, bool keepCharCount, bool wrapLineColors, bool useEllipsis) =>
                Wrap(true, text, keepCharCount, wrapLineColors, useEllipsis, false, true)),
            LuaOut.Of("WrapTextR", 0, static (string? text, bool keepCharCount, bool wrapLineColors, bool useEllipsis, bool separateText) =>
                Wrap(true, text, keepCharCount, wrapLineColors, useEllipsis, separateText, true)))
        .Function("RevertString", LuaFn.Of("RevertString", static (string? s) => UIText.RevertString(s ?? "")))
        .Function("WrapTextRHelper", LuaFn.Of("WrapTextRHelper", static (string? finalText) => RebalanceLines(finalText)))
        .Function("SetupRefCode", LuaFn.Of("SetupRefCode", static (List<UIText.BBCode> codes, UIText.BBCode code) => UIText.SetupRefCode(codes, code)))
        .Function("Print", LuaFn.Of("Print", static (string? text, LuaTable? verts, LuaTable? uvs, LuaTable? cols) => Print(text, verts, uvs, cols)))
        .Function("PrintApproximateCharacterPositions", LuaFn.Of("PrintApproximateCharacterPositions", static (string? text, LuaTable? verts, LuaTable? indices) =>
            Positions(text, verts, indices, exact: false)))
        .Function("PrintExactCharacterPositions", LuaFn.Of("PrintExactCharacterPositions", static (string? text, LuaTable? verts, LuaTable? indices) =>
            Positions(text, verts, indices, exact: true)))
        .Function("PrintCaretAndSelection", LuaFn.Of("PrintCaretAndSelection", static (string? text, int start, int end, LuaTable? caret, LuaTable? highlight) =>
            CaretAndSelection(text, start, end, caret, highlight)))
        .Overloads("ReplaceLink",
            LuaOut.Of("ReplaceLink", 0, static (string text, int index, string type) => ReplaceLink(text, index, type, null, null)),
            LuaOut.Of("ReplaceLink", 0, static (string text, int index, string type, string? prefix) => ReplaceLink(text, index, type, prefix, null)),
            LuaOut.Of("ReplaceLink", 0, static (string text, int index, string type, string? prefix, string? suffix) => ReplaceLink(text, index, type, prefix, suffix)))
        .Overloads("InsertHyperlink",
            LuaOut.Of("InsertHyperlink", 0, static (string text, int index, string keyword, string link) => InsertHyperlink(text, index, keyword, link, null, null)),
            LuaOut.Of("InsertHyperlink", 0, static (string text, int index, string keyword, string link, string? prefix) =>
                InsertHyperlink(text, index, keyword, link, prefix, null)))
        .Overloads("ReplaceLinks",
            LuaFn.Of("ReplaceLinks", static (string text) => ReplaceLinks(text, null, null)),
            LuaFn.Of("ReplaceLinks", static (string text, string? prefix) => ReplaceLinks(text, prefix, null)),
            LuaFn.Of("ReplaceLinks", static (string text, string? prefix, string? suffix) => ReplaceLinks(text, prefix, suffix)))
        .Var("bitmapFont", static () => S.bitmapFont, static v => S.bitmapFont = v)
        .Var("dynamicFont", static () => S.dynamicFont, static v => S.dynamicFont = v)
        .Var("glyph", static () => Extents(S.glyph), static v => SetExtents(v))
        .Var("fontSize", static () => S.fontSize, static v => S.fontSize = v)
        .Var("fontScale", static () => S.fontScale, static v => S.fontScale = v)
        .Var("pixelDensity", static () => S.pixelDensity, static v => S.pixelDensity = v)
        .Var("fontStyle", static () => S.fontStyle, static v => S.fontStyle = v)
        .Var("alignment", static () => S.alignment, static v => S.alignment = v)
        .Var("tint", static () => (Vector4)S.tint, static v => S.tint = v)
        .Var("rectWidth", static () => S.rectWidth, static v => S.rectWidth = v)
        .Var("rectHeight", static () => S.rectHeight, static v => S.rectHeight = v)
        .Var("regionWidth", static () => S.regionWidth, static v => S.regionWidth = v)
        .Var("regionHeight", static () => S.regionHeight, static v => S.regionHeight = v)
        .Var("maxLines", static () => S.maxLines, static v => S.maxLines = v)
        .Var("gradient", static () => S.gradient, static v => S.gradient = v)
        .Var("gradientBottom", static () => (Vector4)S.gradientBottom, static v => S.gradientBottom = v)
        .Var("gradientTop", static () => (Vector4)S.gradientTop, static v => S.gradientTop = v)
        .Var("encoding", static () => S.encoding, static v => S.encoding = v)
        .Var("spacingX", static () => S.spacingX, static v => S.spacingX = v)
        .Var("spacingY", static () => S.spacingY, static v => S.spacingY = v)
        .Var("premultiply", static () => S.premultiply, static v => S.premultiply = v)
        .Var("symbolStyle", static () => (int)S.symbolStyle, static v => S.symbolStyle = (UIText.SymbolStyle)v)
        .Var("finalSize", static () => S.finalSize, static v => S.finalSize = v)
        .Var("finalSpacingX", static () => S.finalSpacingX, static v => S.finalSpacingX = v)
        .Var("finalLineHeight", static () => S.finalLineHeight, static v => S.finalLineHeight = v)
        .Var("baseline", static () => S.baseline, static v => S.baseline = v)
        .Var("baselineCJK", static () => S.baselineCJK, static v => S.baselineCJK = v)
        .Var("useSymbols", static () => S.useSymbols, static v => S.useSymbols = v)
        .Var("SuffixCJKSymbols", static () => UIText.SuffixCJKSymbols)
        .End();

    /// <summary>
    /// Separate from Register, so both have to run before scripts have the library as well as the
    /// enum whose values its alignment variable takes. That variable crosses as the enum itself,
    /// whereas symbolStyle is cast to and from int.
    /// </summary>
    public static void RegisterAlignment(LuaState state)
    {
        // Nothing is added between the two calls, so the enum type passed here is the sole source
        // of what gets registered. The pair must stay balanced.
        state.BeginEnum(typeof(UIText.Alignment));
        state.EndEnum();
    }

    /// <summary>
    /// A missing glyph gives null extents and an advance of 0. Scripts should test the extents,
    /// since an advance of 0 does not by itself tell a missing glyph from one that takes no width.
    /// </summary>
    private static LuaResults<Vector4?, float> Glyph(UIGlyph? glyph) =>
        glyph is { } g ? LuaOut.Results<Vector4?, float>(Extents(g), g.Advance) : LuaOut.Results<Vector4?, float>(null, 0f);

    /// <summary>
    /// X, Y, Z and W hold left, bottom, right and top. SetExtents unpacks in the same order, so a
    /// change here needs the same change there, or reading the glyph variable and writing it back
    /// would swap its edges.
    /// </summary>
    private static Vector4 Extents(in UIGlyph g) => new(g.Left, g.Bottom, g.Right, g.Top);

    /// <summary>
    /// Only the four edges cross as the vector. The glyph's advance keeps its value when a script
    /// assigns the variable.
    /// </summary>
    private static void SetExtents(Vector4 v)
    {
        // The settings are a class and glyph is a field of it, so the assignments below change the
        // run's own glyph in place, not a copy.
        UITextSettings s = S;
        s.glyph.Left = v.X;
        s.glyph.Bottom = v.Y;
        s.glyph.Right = v.Z;
        s.glyph.Top = v.W;
    }

    // whether a tag starts (ends, right to left) at the index, and the index past (before) it
    private static LuaResults<bool, int> Symbol(string text, int index, int baseLevel)
    {
        // The index is this method's own copy, moved by ref and then returned. For "[b]x", level 0
        // from index 0 gives true and 3, and a non-zero level from index 2 gives true and 0.
        // Backward, the result is the place of the tag's "[" itself, so a walk to the left goes on
        // from one before it. Without a tag the index comes back unchanged. The style read is
        // thrown away, so only the tag's extent matters here. A forward index must not be
        // negative; one past the end finds nothing.
        bool found = UIText.ParseSymbol(text, ref index, baseLevel);
        return LuaOut.Results(found, index);
    }

    /// <summary>
    /// Hands back the tag's text where Symbol gives a bool, so that a script can copy the tag into
    /// its output without cutting it from the source. The moved index is the second result.
    /// </summary>
    private static LuaResults<string, int> Symbol2(string text, int index)
    {
        string tag = UIText.ParseSymbol2(text, ref index);
        return LuaOut.Results(tag, index);
    }

    /// <summary>
    /// The direction comes from which library function was called, not from the baseLevel in the
    /// settings. The registered forms pass true for supportEncoding, so the encoding setting does
    /// not feed that argument.
    /// </summary>
    private static LuaResults<bool, string, float> Wrap(bool rightToLeft, string? text, bool keepCharCount, bool wrapLineColors, bool useEllipsis,
        bool separateText, bool supportEncoding)
    {
        // Declared ahead of the conditional because both of its arms fill the same two variables;
        // an inline declaration in each arm would clash.
        string final;
        float lastLineWidth;
        // Both calls take the five flags in the same order. They are neighbouring bools, so
        // swapping two of them still compiles and only shows up as wrong wrapping.
        bool fits = rightToLeft
            ? UIText.WrapTextR(text ?? "", out final, out lastLineWidth, keepCharCount, wrapLineColors, useEllipsis, separateText, supportEncoding)
            : UIText.WrapText(text ?? "", out final, out lastLineWidth, keepCharCount, wrapLineColors, useEllipsis, separateText, supportEncoding);
        // Scripts receive these by position: whether the text fitted, the wrapped text, then the
        // width of the last line. Reordering them would break callers without an error here.
        return LuaOut.Results(fits, final, lastLineWidth);
    }

    /// <summary>
    /// The helper edits its text by ref, which a Lua string cannot take part in, so the changed
    /// text is returned and the script has to assign it.
    /// </summary>
    private static string RebalanceLines(string? finalText)
    {
        string text = finalText ?? "";
        UIText.WrapTextRHelper(ref text);
        return text;
    }

    /// <summary>
    /// Moves vertices that are already in the script's table, so the list is written back over
    /// them, not appended as in Print.
    /// </summary>
    private static void Align(LuaTable? verts, int indexOffset, float printedWidth)
    {
        try
        {
            // The list is a working copy for UIText to change; the script sees the new positions
            // only once Write has run.
            List<Vector3> list = ScriptGeometry.Read<Vector3>(verts);
            UIText.Align(list, Math.Max(0, indexOffset), printedWidth);
            // Uses the same clamped offset as the call above, so aligning and writing start at the
            // same vertex. An offset of -3 counts as 0 in both.
            ScriptGeometry.Write(verts, list, Math.Max(0, indexOffset));
        }
        finally
        {
            // In a finally block so that the table is released even when reading or aligning
            // throws.
            ScriptGeometry.Release(verts);
        }
    }

    /// <summary>
    /// Only reads the two tables, so nothing is written back. The result is computed before the
    /// finally block runs, so releasing the tables cannot affect it.
    /// </summary>
    private static int Index(LuaTable? verts, LuaTable? indices, Vector2 pos, bool exact)
    {
        try
        {
            List<Vector3> v = ScriptGeometry.Read<Vector3>(verts);
            List<int> i = ScriptGeometry.Read<int>(indices);
            return exact ? UIText.GetExactCharacterIndex(v, i, pos) : UIText.GetApproximateCharacterIndex(v, i, pos);
        }
        finally
        {
            ScriptGeometry.Release(verts, indices);
        }
    }

    /// <summary>
    /// Prints into geometry of its own first and touches the script's tables only afterwards, so a
    /// print that throws leaves them as they were.
    /// </summary>
    private static void Print(string? text, LuaTable? verts, LuaTable? uvs, LuaTable? cols)
    {
        try
        {
            // New for each call, so it holds this text's quads alone. A shared one would have to
            // be cleared, or earlier text would be appended again.
            var g = new UIGeometry();
            UIText.Print(text ?? "", g.verts, g.uvs, g.cols);
            // New entries go after those already in the tables, which lets a script gather several
            // texts in one set. To print afresh into the same tables it has to empty them first.
            // The three lists describe the same vertices, so they must be appended together.
            ScriptGeometry.Append(verts, g.verts);
            ScriptGeometry.Append(uvs, g.uvs);
            // Colours have their own call because they reach scripts as Vector4, unlike the
            // positions and uvs.
            ScriptGeometry.AppendColors(cols, g.cols);
        }
        finally
        {
            ScriptGeometry.Release(verts, uvs, cols);
        }
    }

    /// <summary>
    /// Serves both position functions; exact is the only difference between them and is passed on
    /// to the layout. As in Print, the tables change only after the layout has finished.
    /// </summary>
    private static void Positions(string? text, LuaTable? verts, LuaTable? indices, bool exact)
    {
        try
        {
            var v = new List<Vector3>();
            var i = new List<int>();
            // Takes the settings as an argument, where the other layout calls here find them
            // through UIText.Current; passing S keeps it on the same run.
            UIText.PrintCharacterPositions(S, text ?? "", v, i, exact);
            ScriptGeometry.Append(verts, v);
            ScriptGeometry.Append(indices, i);
        }
        finally
        {
            ScriptGeometry.Release(verts, indices);
        }
    }

    /// <summary>
    /// A script may leave out either table to ask for the caret or the highlight alone. The start
    /// and end go through as given, without being ordered or clamped here.
    /// </summary>
    private static void CaretAndSelection(string? text, int start, int end, LuaTable? caret, LuaTable? highlight)
    {
        try
        {
            // A null table becomes a null list, which tells the layout that this part is not
            // wanted; an empty list would ask for it.
            List<Vector3>? c = caret is null ? null : new List<Vector3>();
            List<Vector3>? h = highlight is null ? null : new List<Vector3>();
            UIText.PrintCaretAndSelection(text ?? "", start, end, c, h);
            // Append gets an empty list when that part was left out, so it is never handed a null
            // list and has nothing to add.
            ScriptGeometry.Append(caret, c ?? []);
            ScriptGeometry.Append(highlight, h ?? []);
        }
        finally
        {
            ScriptGeometry.Release(caret, highlight);
        }
    }

    /// <summary>
    /// Text and index are local copies that the call changes by ref, then returned after the bool.
    /// A script looking for further links has to pass both results to the next call, since the new
    /// index belongs to the new text and not to the old one.
    /// </summary>
    private static LuaResults<bool, string, int> ReplaceLink(string text, int index, string type, string? prefix, string? suffix)
    {
        bool made = UIText.ReplaceLink(ref text, ref index, type, prefix, suffix);
        return LuaOut.Results(made, text, index);
    }

    /// <summary>
    /// Returns the same three results in the same order as ReplaceLink, so scripts can drive both
    /// with one kind of loop. The link to insert is passed in by the caller next to the keyword.
    /// </summary>
    private static LuaResults<bool, string, int> InsertHyperlink(string text, int index, string keyword, string link, string? prefix, string? suffix)
    {
        bool made = UIText.InsertHyperlink(ref text, ref index, keyword, link, prefix, suffix);
        return LuaOut.Results(made, text, index);
    }

    /// <summary>
    /// Handles the whole text in one call, so no index goes in or out and the changed text is the
    /// single result. That is why it is registered with LuaFn, while the one-link forms need
    /// LuaOut.
    /// </summary>
    private static string ReplaceLinks(string text, string? prefix, string? suffix)
    {
        UIText.ReplaceLinks(ref text, prefix, suffix);
        return text;
    }
}
