/*
 * Runs Lua chunks against live labels and the UIText table, then compares what the script saw with
 * the C# objects. The constructor creates the Lua state and binds the classes; a test then
 * publishes a label through Bound, executes chunks with Run and fetches their results with Global.
 * Chunks of one test share the state's globals, which is why results are assigned without "local".
 * Messages from the state gather in one list, which serves as failure text and is itself checked
 * by some tests. UIText keeps its layout settings between calls, so a script can set them first
 * and measure or print afterwards.
 */
using System.Numerics;
using Vorn.Lua;
using Vorn.Script;
using Vorn.UI;

namespace Vorn.Tests.UI.Text;

/// <summary>Labels and the text library driven from a script, as the game's windows drive them.</summary>
public sealed class LabelScriptTests : IDisposable
{
    private readonly TextFixture _f = new();
    private readonly List<string> _reports = [];
    private readonly LuaState _state;

    public LabelScriptTests()
    {
        // The first callback feeds the report list; the second discards its input. Binding has to
        // come before any chunk, since the chunks reach UILabel, UIText and Engine as globals.
        _state = new LuaState((message, _) => _reports.Add(message), _ => { });
        LuaBinder.Bind(_state);
        DelegateFactory.Init();
    }

    public void Dispose()
    {
        // The state goes first, because its globals still refer to labels that live in the
        // fixture's kit.
        _state.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Arguments are evaluated from left to right, so the chunk has already run when the message is
    /// chosen and the last report is the newest one.
    /// </summary>
    private void Run(string code) => Assert.True(_state.DoString(code), _reports.Count > 0 ? _reports[^1] : "chunk failed");

    /// <summary>
    /// For a value type T? is plain T here, so Global&lt;long&gt; gives a long; a nil global read
    /// as a string gives null, as the link test relies on.
    /// </summary>
    private T? Global<T>(string name) => _state.GetGlobal<T>(name);

    /// <summary>
    /// The script and the returned reference share one label, so either side sees the other's
    /// changes. The text starts empty so that a test can set the overflow mode before any text is
    /// laid out.
    /// </summary>
    private UILabel Bound(string name, int width = 400, int height = 100)
    {
        UILabel label = _f.Label("", width, height);
        _state.SetGlobal(name, label);
        return label;
    }

    // the label's script surface, but for the selection handler (it reads the popup list, not built yet)
    private const string LabelNames =
        "ClearRealText GetSides StartArabicInit MarkAsChanged ProcessText MakePixelPerfect AssumeNaturalSize GetCharacterIndexAtPosition " +
        "GetWordAtPosition GetWordAtCharacterIndex GetUrlAtPosition GetUrlAtCharacterIndex GetCharacterIndex PrintOverlay OnFill ApplyOffset " +
        "ApplyShadow CalculateOffsetToFit SetCurrentProgress SetCurrentPercent Wrap UpdateUIText IsSelectArabicType keepCrispWhenShrunk AutoFixArabic considerZOff separateText " +
        "no_breaking_space fontZOffMat arabicType isCustomLabel customModifier baseLevel lastLineWidth finalFontSize isAnchoredHorizontally " +
        "isAnchoredVertically material mainTexture bitmapFont trueTypeFont ambigiousFont text boldText defaultFontSize fontSize fontStyle " +
        "alignment applyGradient gradientTop gradientBottom spacingX spacingY useFloatSpacing floatSpacingX floatSpacingY effectiveSpacingY " +
        "effectiveSpacingX overflowEllipsis overflowWidth overflowHeight supportEncoding symbolStyle overflowMethod multiLine localCorners " +
        "worldCorners drawingDimensions maxLineCount effectStyle effectColor effectDistance quadsPerCharacter processedText printedSize " +
        "localSize modifier printedText";

    /// <summary>
    /// Each piece but the last needs its trailing space. Without the one after "EncodeAlpha", it
    /// would fuse with "EncodeColor24" into a single unknown name and the count would drop to 66.
    /// </summary>
    private const string TextNames =
        "Update Prepare GetSymbol GetGlyphWidth GetGlyph ParseAlpha ParseColor ParseColor24 ParseColor32 EncodeColor EncodeAlpha " +
        "EncodeColor24 EncodeColor32 ParseSymbol IsHex ParseSymbolR ParseSymbol2 StripSymbols Align GetExactCharacterIndex " +
        "GetApproximateCharacterIndex IsSpace EndLine CalculatePrintedSize CalculateOffsetToFit GetEndOfLineThatFits WrapText WrapTextR " +
        "RevertString WrapTextRHelper SetupRefCode Print PrintApproximateCharacterPositions PrintExactCharacterPositions " +
        "PrintCaretAndSelection ReplaceLink InsertHyperlink ReplaceLinks bitmapFont dynamicFont glyph fontSize fontScale pixelDensity " +
        "fontStyle alignment tint rectWidth rectHeight regionWidth regionHeight maxLines gradient gradientBottom gradientTop encoding " +
        "spacingX spacingY premultiply symbolStyle finalSize finalSpacingX finalLineHeight baseline baselineCJK useSymbols SuffixCJKSymbols";

    [Fact]
    public void Every_name_of_the_label_and_the_text_library_is_there_for_a_script()
    {
        _state.SetGlobal("labelNames", LabelNames);
        _state.SetGlobal("textNames", TextNames);
        // rawget skips metatables, so a name must sit in the table itself or in its "__get" table;
        // one that is only reachable through __index counts as missing. The made-up name at the
        // end proves that the check can fail.
        Run("""
            -- a name is a function of the table or a variable with a getter
            local function missing(target, names)
              local out = {}
              local getters = rawget(target, "__get") or {}
              for name in string.gmatch(names, "%S+") do
                if rawget(target, name) == nil and rawget(getters, name) == nil then out[#out + 1] = name end
              end
              return table.concat(out, " ")
            end
            labelMissing = missing(UILabel, labelNames)
            textMissing = missing(UIText, textNames)
            unknown = missing(UILabel, "noSuchMember")
            """);
        // An empty list would pass the search for missing names, so the lengths are pinned too: 78
        // and 67. Adding or removing a name means changing these numbers.
        Assert.Equal(82 - 4, LabelNames.Split(' ').Length);
        Assert.Equal(67, TextNames.Split(' ').Length);
        Assert.Equal("", Global<string>("labelMissing"));
        Assert.Equal("", Global<string>("textMissing"));
        Assert.Equal("noSuchMember", Global<string>("unknown"));
    }

    [Fact]
    public void A_script_sets_the_text_and_reads_what_was_printed_and_its_size()
    {
        UILabel label = Bound("label");
        // The raw C# string passes both backslashes on, Lua turns them into one backslash and an
        // "n", and the label makes a line break of that pair.
        Run("""
            label.text = "two\\nlines"
            text = label.text
            processed = label.processedText
            size = label.printedSize
            label.modifier = 1
            upper = label.printedText
            label.boldText = true
            bold = label.printedText
            """);
        Assert.Equal(("two\nlines", "two\nlines"), (Global<string>("text"), Global<string>("processed")));
        Vector2 size = Global<Vector2>("size");
        Assert.Equal(label.printedSize, size);
        // The longer line, "lines", has five characters, and there are two lines of at least the
        // font size.
        Assert.True(size.X >= 5 * _f.Advance && size.Y >= 2 * TextFixture.Size, size.ToString());
        Assert.Equal("TWO\nLINES", Global<string>("upper"));
        // The bold prefix is added before the modifier runs, so the tag is upper-cased along with
        // the text.
        Assert.Equal("[B]TWO\nLINES", Global<string>("bold"));
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_script_modifier_function_changes_the_printed_text()
    {
        UILabel label = Bound("label");
        // The value 255 selects the function held in customModifier; it receives the text and its
        // return value is what gets printed.
        Run("""
            label.text = "rex"
            label.customModifier = function(s) return s .. "!" end
            label.modifier = 255
            printed = label.printedText
            """);
        Assert.Equal("rex!", Global<string>("printed"));
        // Layout uses the modified text as well, not just printedText.
        Assert.Equal("rex!", label.processedText);
    }

    [Fact]
    public void Markup_from_a_script_colours_the_glyphs_and_the_library_reads_and_writes_colours()
    {
        UILabel label = Bound("label");
        // Colours cross the border as tables with x, y, z and w and come back as Vector4.
        // Components run from 0 to 1, so y = 1 alone is written as "00FF00", in upper case.
        Run("""
            label.supportEncoding = true
            label.text = "[ff0000]ab[-]cd"
            stripped = UIText.StripSymbols(label.text)
            red = UIText.ParseColor24("ff0000", 0)
            code = UIText.EncodeColor24({ x = 0, y = 1, z = 0, w = 1 })
            label.effectStyle = UILabel.Effect.Outline
            label.effectColor = { x = 0, y = 0, z = 1, w = 1 }
            effect = label.effectColor
            label.gradientTop = { x = 1, y = 1, z = 0, w = 1 }
            top = label.gradientTop
            """);
        Assert.Equal("abcd", Global<string>("stripped"));
        Assert.Equal(new Vector4(1, 0, 0, 1), Global<Vector4>("red"));
        Assert.Equal("00FF00", Global<string>("code"));
        Assert.Equal(new Vector4(0, 0, 1, 1), Global<Vector4>("effect"));
        Assert.Equal(new Vector4(1, 1, 0, 1), Global<Vector4>("top"));
        Assert.Equal(UILabel.Effect.Outline, label.effectStyle);

        // An outline would add further quads for each glyph, so it is switched off before the
        // count: four visible characters with four vertices each make 16, and the tags add none.
        label.effectStyle = UILabel.Effect.None;
        _f.Kit.RunFrame();
        List<Vorn.Engine.Mathematics.Color32> cols = label.geometry.cols;
        Assert.Equal(4 * 4, cols.Count);
        // The first vertex belongs to the red "a"; the last belongs to "d", after "[-]" has ended
        // the red.
        Assert.Equal((255, 0, 0), (cols[0].R, cols[0].G, cols[0].B));
        Assert.Equal((255, 255, 255), (cols[^1].R, cols[^1].G, cols[^1].B));
    }

    [Theory]
    [InlineData("ShrinkContent", true, false)]
    [InlineData("ClampContent", false, false)]
    [InlineData("ResizeFreely", false, true)]
    public void A_script_picks_the_overflow_by_name(string overflow, bool shrinks, bool resizes)
    {
        // The text has 29 characters for a width of ten, and the height has room for one line, so
        // each mode has to do something about it.
        UILabel label = Bound("label", width: 10 * _f.Advance, height: 24);
        // The second result of gsub is its number of replacements, hence line breaks plus one
        // gives the lines. The chunk is an interpolated string, so a brace in it starts a C#
        // expression; a Lua table cannot be written here as it stands.
        Run($"""
            label.overflowMethod = UILabel.Overflow.{overflow}
            label.text = "aaaa bbbb cccc dddd eeee ffff"
            size = label.finalFontSize
            lines = select(2, string.gsub(label.processedText, "\n", "")) + 1
            width = label.width
            """);
        Assert.Equal(Enum.Parse<UILabel.Overflow>(overflow), label.overflowMethod);
        Assert.Equal(shrinks, Global<long>("size") < TextFixture.Size);
        Assert.Equal(resizes, Global<long>("width") > 10 * _f.Advance);
        // A smaller font may let the text wrap onto several lines in the same box, so the count is
        // pinned only for the other two modes.
        if (!shrinks)
        {
            Assert.Equal(1L, Global<long>("lines"));
        }
    }

    [Fact]
    public void The_library_wraps_measures_and_prints_with_the_layout_state_a_script_sets()
    {
        // The region set here limits the wrapping: "aaaa bbbb" takes nine characters and fits into
        // ten, while adding " cccc" would take 14.
        _f.Region(10);
        // Assigning regionWidth to itself exercises getter and setter without changing the layout.
        // Print fills the tables it is given, with four vertices per character, so "ab" leaves
        // eight.
        Run("""
            UIText.regionWidth = UIText.regionWidth
            UIText.alignment = UIText.Alignment.Left
            fits, wrapped = UIText.WrapText("aaaa bbbb cccc")
            measured = UIText.CalculatePrintedSize("aaaa")
            local verts, uvs, cols = {}, {}, {}
            UIText.Print("ab", verts, uvs, cols)
            quads = #verts / 4
            first = verts[1]
            """);
        Assert.True(Global<bool>("fits"));
        Assert.Equal("aaaa bbbb\ncccc", Global<string>("wrapped"));
        Assert.Equal(4 * _f.Advance, Global<Vector2>("measured").X, 0.5f);
        Assert.Equal(2L, Global<long>("quads"));
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_script_finds_the_link_and_the_word_at_a_character()
    {
        UILabel label = Bound("label");
        label.text = "see [url=dino://rex]the rex[/url] here";
        // string.find counts from 1 and the label from 0, so its result already points one
        // character past the start. Adding 4 lands on the "e" of "rex", and the plain result for
        // "here" lands on its first "e". Byte and character positions agree because the text is
        // ASCII.
        Run("""
            url = label:GetUrlAtCharacterIndex(string.find(label.processedText, "the rex", 1, true) + 4)
            none = label:GetUrlAtCharacterIndex(0)
            word = label:GetWordAtCharacterIndex(string.find(label.processedText, "here", 1, true))
            """);
        Assert.Equal("dino://rex", Global<string>("url"));
        Assert.Null(Global<string>("none"));
        Assert.Equal("here", Global<string>("word"));
    }

    [Fact]
    public void A_script_styles_the_font_and_runs_the_typewriter_to_its_end()
    {
        UILabel label = Bound("label", width: 5 * _f.Advance, height: 24);
        UITypewriterEffect writer = label.GameObject.AddComponent<UITypewriterEffect>();
        _state.SetGlobal("writer", writer);
        // The writer gets its speed and callback before the first frame, so both are in place when
        // it starts on the text.
        Run("""
            label.fontStyle = Engine.FontStyle.Bold
            style = label.fontStyle == Engine.FontStyle.Bold
            label.overflowMethod = UILabel.Overflow.ShrinkContent
            label.text = "a longer text than fits"
            writer.charsPerSecond = 1000
            finished = false
            writer.onFinished = function() finished = true end
            """);
        Assert.True(Global<bool>("style"));
        Assert.Equal(FontStyle.Bold, label.fontStyle);
        _f.Kit.RunFrame();
        // Finish is called while the writer is still active, and the two reads around it show the
        // change. It must also call the Lua function, which sets "finished".
        Run("shrunk = writer.finalFontSize; active = writer.isActive; writer:Finish(); done = writer.isActive");
        Assert.True(Global<long>("shrunk") < TextFixture.Size);
        Assert.True(Global<bool>("active"));
        Assert.False(Global<bool>("done"));
        Assert.True(Global<bool>("finished"));
        // Ending early still leaves the whole text, and the font size is back at its own value
        // instead of the shrunk one.
        Assert.Equal(("a longer text than fits", TextFixture.Size), (label.text, label.fontSize));
    }

    [Fact]
    public void A_wrong_argument_is_a_script_error_naming_the_member()
    {
        Bound("label");
        // DoString is called directly because Run would fail the test on the expected error. The
        // label exists, so the refusal comes from the string given for the index, and the report
        // must carry the member's name.
        Assert.False(_state.DoString("label:GetWordAtCharacterIndex('x')"));
        Assert.Contains(_reports, r => r.Contains("GetWordAtCharacterIndex", StringComparison.Ordinal));
    }
}
