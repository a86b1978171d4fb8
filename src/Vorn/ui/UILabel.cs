using System.Numerics;
using System.Runtime.InteropServices;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.UI.Bidi;

namespace Vorn.UI;

/// <summary>
/// The kit's text widget: text with markup in a font at a size, wrapped into its rectangle (or sizing the
/// rectangle to the text), aligned, spaced, with a gradient and a shadow or outline. In Arabic (or when it
/// is a custom label) the text is shaped, put in visual order and wrapped from the right.
/// </summary>
/// <remarks>
/// Thread: main only. The text is laid out again only when the text or a setting changes; the geometry is
/// filled again when the widget changes or its font's atlas moved the glyphs. A label that does not change
/// costs nothing a frame.
/// </remarks>
public partial class UILabel : UIWidget
{
    public enum Effect
    {
        None,
        Shadow,
        Outline,
        Outline8,
    }

    public enum Overflow
    {
        ShrinkContent,
        ClampContent,
        ResizeFreely,
        ResizeHeight,
    }

    /// <summary>When a shrunk label rasterises its glyphs at the smaller size instead of scaling those of its own size.</summary>
    public enum Crispness
    {
        Never,
        OnDesktop,
        Always,
    }

    public enum Modifier
    {
        None = 0,
        ToUppercase = 1,
        ToLowercase = 2,
        Custom = 255,
    }

    /// <summary>Turns the label's text into what it prints, when <see cref="modifier"/> is Custom.</summary>
    public delegate string ModifierFunc(string s);

    /// <summary>The no-break space alone.</summary>
    public const string no_breaking_space = "\u00A0";

    private static readonly Vector2[] s_outline4 = [new(1, 1), new(-1, 1), new(1, -1), new(-1, -1)];
    private static readonly Vector2[] s_outline8 = [new(1, 1), new(-1, 1), new(1, -1), new(-1, -1), new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];

    private string _text = "";
    private string _realText = "";
    private bool _boldText;
    private int _baseLevel;
    private float _lastLineWidth;
    private UIFont? _font;
    private int _fontSize = 16;
    private FontStyle _fontStyle;
    private UIText.Alignment _alignment = UIText.Alignment.Automatic;
    private Overflow _overflow = Overflow.ShrinkContent;
    private Effect _effectStyle;
    private Color _effectColor = Color.Black;
    private Vector2 _effectDistance = Vector2.One;
    private bool _applyGradient;
    private Color _gradientTop = Color.White;
    private Color _gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    private int _spacingX;
    private int _spacingY;
    private bool _useFloatSpacing;
    private float _floatSpacingX;
    private float _floatSpacingY;
    private int _overflowWidth;
    private int _overflowHeight;
    private Crispness _crispness = Crispness.OnDesktop;
    private readonly List<bool> _lineEnds = new(4);
    private int _maxLineCount;
    private bool _multiLine = true;
    private bool _encoding = true;
    private bool _overflowEllipsis;
    private Modifier _modifier;
    private string _processedText = "";
    private Vector2 _printedSize;
    private int _finalFontSize;
    private bool _shouldBeProcessed = true;
    private bool _registered;

    /// <summary>The label may run the right-to-left path.</summary>
    public bool AutoFixArabic = true;

    /// <summary>Use the depth-offset text material.</summary>
    public bool considerZOff;

    /// <summary>Do not split a run of Latin letters, digits and word punctuation at a forced line break.</summary>
    public bool separateText;

    /// <summary>Transient: makes <see cref="alignment"/> apply an unchanged value again.</summary>
    public bool forceChangeAlignment;

    /// <summary>Flags of the label's bidi adjustments.</summary>
    public ArabicType arabicType;

    /// <summary>Run the right-to-left path even when the application is not in Arabic.</summary>
    public bool isCustomLabel;

    public ModifierFunc? customModifier;

    /// <summary>Whether a label that shrinks its text to fit rasterises the glyphs at the shrunk size (sharp) or scales those of its own size.</summary>
    public Crispness keepCrispWhenShrunk
    {
        get => _crispness;
        set => Set(ref _crispness, value);
    }

    /// <summary>The shared material of labels drawn with a depth offset; it belongs to the run (the kit context).</summary>
    public static Material? fontZOffMat
    {
        get => UIKitContext.Current.LabelZOffsetMaterial;
        set => UIKitContext.Current.LabelZOffsetMaterial = value;
    }

    /// <summary>Whether the two adjustment sets share a flag.</summary>
    public static bool IsSelectArabicType(ArabicType nowType, ArabicType aType) => (nowType & aType) != 0;

    /// <summary>The text as last assigned (before markup and "\n" handling for printing).</summary>
    public string text
    {
        get => _realText;
        set
        {
            string t = value is null ? "" : value.Contains("\\n", StringComparison.Ordinal) ? value.Replace("\\n", "\n", StringComparison.Ordinal) : value;
            if (string.Equals(_text, t, StringComparison.Ordinal) && string.Equals(_realText, t, StringComparison.Ordinal))
            {
                return;
            }

            _text = t;
            _realText = t;
            MarkAsChanged();
            ProcessAndRequest();
        }
    }

    /// <summary>The printed text starts with "[b]" (and markup is parsed) while set.</summary>
    public bool boldText
    {
        get => _boldText;
        set
        {
            if (_boldText != value)
            {
                _boldText = value;
                MarkAsChanged();
                ProcessAndRequest();
            }
        }
    }

    /// <summary>The label's font; a label without one prints nothing.</summary>
    public UIFont? font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
            {
                return;
            }

            Unregister();
            RemoveFromPanel();
            _font = value;
            Register();
            MarkAsChanged();
            CreatePanel();
        }
    }

    /// <summary>The font, under the name scripts use for a dynamic font.</summary>
    public UIFont? trueTypeFont
    {
        get => _font;
        set => font = value;
    }

    /// <summary>The font, under the name scripts use for the kit's font asset (the kit has one kind of font).</summary>
    public UIFont? bitmapFont
    {
        get => _font;
        set => font = value;
    }

    /// <summary>The font, whichever kind scripts take it for.</summary>
    public UIFont? ambigiousFont
    {
        get => _font;
        set => font = value;
    }

    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, UIFont.MinSize, UIFont.MaxSize));
    }

    public int defaultFontSize => _font?.defaultSize ?? 16;

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>The alignment; mirrored (left and right swapped) while <see cref="UIWidget.isFlipVertDone"/> is set.</summary>
    public UIText.Alignment alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value && !forceChangeAlignment)
            {
                return;
            }

            UIText.Alignment a = value;
            if (isFlipVertDone)
            {
                a = a switch
                {
                    UIText.Alignment.Right => UIText.Alignment.Left,
                    UIText.Alignment.Left => UIText.Alignment.Right,
                    UIText.Alignment.Automatic => mPivot switch
                    {
                        Pivot.TopLeft or Pivot.Left or Pivot.BottomLeft => UIText.Alignment.Right,
                        Pivot.TopRight or Pivot.Right or Pivot.BottomRight => UIText.Alignment.Left,
                        _ => UIText.Alignment.Automatic,
                    },
                    _ => a,
                };
            }

            _alignment = a;
            MarkAsChanged();
            ProcessAndRequest();
        }
    }

    public Overflow overflowMethod
    {
        get => _overflow;
        set => Set(ref _overflow, value);
    }

    public Effect effectStyle
    {
        get => _effectStyle;
        set => SetGeometry(ref _effectStyle, value);
    }

    public Color effectColor
    {
        get => _effectColor;
        set => SetGeometry(ref _effectColor, value);
    }

    public Vector2 effectDistance
    {
        get => _effectDistance;
        set => SetGeometry(ref _effectDistance, value);
    }

    public bool applyGradient
    {
        get => _applyGradient;
        set => SetGeometry(ref _applyGradient, value);
    }

    public Color gradientTop
    {
        get => _gradientTop;
        set => SetGeometry(ref _gradientTop, value);
    }

    public Color gradientBottom
    {
        get => _gradientBottom;
        set => SetGeometry(ref _gradientBottom, value);
    }

    public int spacingX
    {
        get => _spacingX;
        set => Set(ref _spacingX, value);
    }

    public int spacingY
    {
        get => _spacingY;
        set => Set(ref _spacingY, value);
    }

    /// <summary>Spacing in fractions of a pixel (<see cref="floatSpacingX"/>, <see cref="floatSpacingY"/>) instead of whole pixels.</summary>
    public bool useFloatSpacing
    {
        get => _useFloatSpacing;
        set => Set(ref _useFloatSpacing, value);
    }

    public float floatSpacingX
    {
        get => _floatSpacingX;
        set => Set(ref _floatSpacingX, value);
    }

    public float floatSpacingY
    {
        get => _floatSpacingY;
        set => Set(ref _floatSpacingY, value);
    }

    public float effectiveSpacingX => _useFloatSpacing ? _floatSpacingX : _spacingX;

    public float effectiveSpacingY => _useFloatSpacing ? _floatSpacingY : _spacingY;

    /// <summary>The widest a label that resizes freely grows before it wraps; 0 for no limit.</summary>
    public int overflowWidth
    {
        get => _overflowWidth;
        set => Set(ref _overflowWidth, Math.Max(0, value));
    }

    /// <summary>The tallest a label that resizes grows before its lines are cut; 0 for no limit.</summary>
    public int overflowHeight
    {
        get => _overflowHeight;
        set => Set(ref _overflowHeight, Math.Max(0, value));
    }

    /// <summary>Lines at most; 0 for as many as fit.</summary>
    public int maxLineCount
    {
        get => _maxLineCount;
        set => Set(ref _maxLineCount, Math.Max(0, value));
    }

    /// <summary>False keeps the text on one line.</summary>
    public bool multiLine
    {
        get => _multiLine;
        set => Set(ref _multiLine, value);
    }

    /// <summary>A clamped text that does not fit ends in "...".</summary>
    public bool overflowEllipsis
    {
        get => _overflowEllipsis;
        set => Set(ref _overflowEllipsis, value);
    }

    /// <summary>Whether markup is parsed (also while <see cref="boldText"/> is set).</summary>
    public bool supportEncoding
    {
        get => _encoding || _boldText;
        set => Set(ref _encoding, value);
    }

    public UIText.SymbolStyle symbolStyle { get; set; } = UIText.SymbolStyle.None;

    public Modifier modifier
    {
        get => _modifier;
        set => Set(ref _modifier, value);
    }

    /// <summary>The text as printed before layout: bold-prefixed, then changed by the modifier.</summary>
    public string printedText
    {
        get
        {
            if (string.IsNullOrEmpty(_text))
            {
                return _text;
            }

            string t = _boldText ? "[b]" + _text : _text;
            return _modifier switch
            {
                Modifier.None => t,
                Modifier.ToUppercase => t.ToUpperInvariant(),
                Modifier.ToLowercase => t.ToLowerInvariant(),
                Modifier.Custom => customModifier is { } f ? f(t) : _text,
                _ => _text,
            };
        }
    }

    /// <summary>The text after the last layout: in visual order for right-to-left text, with the line breaks.</summary>
    public string processedText
    {
        get
        {
            EnsureProcessed();
            return _processedText;
        }
    }

    /// <summary>The size the processed text takes.</summary>
    public Vector2 printedSize
    {
        get
        {
            EnsureProcessed();
            return _printedSize;
        }
    }

    /// <summary>The size the text is drawn at, after shrinking to fit.</summary>
    public int finalFontSize
    {
        get
        {
            EnsureProcessed();
            return _finalFontSize;
        }
    }

    /// <summary>The paragraph direction the last layout found: 0 left to right, 1 right to left.</summary>
    public int baseLevel => _baseLevel;

    /// <summary>The width the last wrapped line takes.</summary>
    public float lastLineWidth => _lastLineWidth;

    /// <summary>Quads a character takes with the effect.</summary>
    public int quadsPerCharacter => _effectStyle switch
    {
        Effect.Shadow => 2,
        Effect.Outline => 5,
        Effect.Outline8 => 9,
        _ => 1,
    };

    public override Material? material
    {
        get
        {
            if (mMaterial is not null)
            {
                return mMaterial;
            }

            if (_font is null)
            {
                return null;
            }

            if (considerZOff)
            {
                if (_font.zOffMaterial is { } own)
                {
                    return own;
                }

                Material? shared = fontZOffMat;
                if (shared is null)
                {
                    shared = new Material("Font ZOff", null, "Unlit/Text Zoff");
                    fontZOffMat = shared;
                }

                return shared;
            }

            return _font.material;
        }
        set => base.material = value;
    }

    public override Texture? mainTexture => _font?.texture;

    public override string? shaderName => material?.ShaderName;

    /// <summary>Returns false and changes nothing.</summary>
    public bool ClearRealText() => false;

    /// <summary>Layout and geometry are made again.</summary>
    public override void MarkAsChanged()
    {
        _shouldBeProcessed = true;
        base.MarkAsChanged();
    }

    /// <summary>The font's atlas moved its glyphs: the geometry is filled again, the layout stands.</summary>
    internal void OnFontTextureChanged() => base.MarkAsChanged();

    /// <summary>Once per object: the rectangle's step, then the alignment mirrored when it asks to be in Arabic.</summary>
    public override void StartArabicInit()
    {
        if (isArabicInitDone)
        {
            return;
        }

        base.StartArabicInit();
        if (isflipVert && VORNCore.IsArabic)
        {
            isFlipVertDone = true;
            forceChangeAlignment = true;
            alignment = _alignment;
            forceChangeAlignment = false;
        }
    }

    /// <summary>Sizes the label to its text.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        AssumeNaturalSize();
    }

    /// <summary>Sets the size to the printed size, rounded up to even numbers.</summary>
    public void AssumeNaturalSize()
    {
        Overflow keep = _overflow;
        _overflow = Overflow.ResizeFreely;
        ProcessText();
        _overflow = keep;
    }

    /// <summary>The scripts' form: wraps with this label's settings (left to right only).</summary>
    public bool Wrap(string text, out string final) => Wrap(text, out final, 1000000);

    public bool Wrap(string text, out string final, int height)
    {
        UITextSettings s = Settings();
        s.regionHeight = height;
        s.baseLevel = 0;
        return UIText.WrapText(text ?? "", out final, out _, true, false, false, separateText, supportEncoding);
    }

    /// <summary>Copies the label's settings into the layout state.</summary>
    public void UpdateUIText() => UpdateUIText(UIKit.Current.Text);

    internal void UpdateUIText(UITextSettings s)
    {
        s.dynamicFont = _font;
        ApplySize(s, _finalFontSize > 0 ? _finalFontSize : _fontSize);
        s.pixelDensity = 1f;
        s.fontStyle = _fontStyle;
        s.rectWidth = mWidth;
        s.rectHeight = mHeight;
        s.regionWidth = _overflow == Overflow.ResizeFreely ? (_overflowWidth > 0 ? _overflowWidth : UIText.UnlimitedLines) : mWidth;
        s.regionHeight = _overflow is Overflow.ResizeFreely or Overflow.ResizeHeight ? (_overflowHeight > 0 ? _overflowHeight : UIText.UnlimitedLines) : mHeight;
        s.maxLines = _multiLine ? _maxLineCount : 1;
        s.gradient = _applyGradient;
        s.gradientTop = _gradientTop;
        s.gradientBottom = _gradientBottom;
        s.encoding = supportEncoding;
        s.premultiply = false;
        s.symbolStyle = symbolStyle;
        s.spacingX = effectiveSpacingX;
        s.spacingY = effectiveSpacingY;
        s.alignment = EffectiveAlignment();
        s.tint = new Color(mColor.R, mColor.G, mColor.B, 1f);
        s.baseLevel = _baseLevel;
    }

    /// <summary>Lays the text out: size (shrinking to fit), the right-to-left path, wrapping, and the rectangle's size.</summary>
    public void ProcessText(bool legacyMode = false, bool full = true)
    {
        _ = legacyMode;
        _ = full;
        _shouldBeProcessed = false;
        _baseLevel = 0;
        if (_font is null || string.IsNullOrEmpty(_text))
        {
            _processedText = "";
            _printedSize = Vector2.Zero;
            _finalFontSize = _fontSize;
            _lastLineWidth = 0f;
            _lineEnds.Clear();
            return;
        }

        UITextSettings s = UIKit.Current.Text;
        string source = printedText;
        bool markup = supportEncoding;
        bool rtlPath = (VORNCore.IsArabic || isCustomLabel) && AutoFixArabic;
        int size = _fontSize;
        while (true)
        {
            _finalFontSize = size;
            UpdateUIText(s);
            s.Update();
            string working = source;
            _baseLevel = 0;
            if (rtlPath)
            {
                _baseLevel = markup ? BidiInterface.GetBBCodeBaseLevel(working) : BidiInterface.GetBaseLevel(working);
                if (IsSelectArabicType(arabicType, ArabicType.Alm))
                {
                    _baseLevel = 1;
                    working = BidiInterface.AddALM(working);
                }

                working = markup
                    ? BidiInterface.GetBBCodeDisplay(working, _baseLevel, arabicType)
                    : BidiInterface.GetDisplay(working, _baseLevel, true, arabicType);
            }

            s.baseLevel = _baseLevel;
            s.alignment = EffectiveAlignment();
            bool ellipsis = _overflowEllipsis && _overflow == Overflow.ClampContent;
            bool fits = _baseLevel == 0
                ? UIText.WrapText(working, out string wrapped, out _lastLineWidth, true, false, ellipsis, separateText, markup)
                : UIText.WrapTextR(working, out wrapped, out _lastLineWidth, true, false, ellipsis, separateText, markup);
            _processedText = wrapped;
            if (_overflow == Overflow.ShrinkContent && !fits && size > UIFont.MinSize)
            {
                size = Math.Max(UIFont.MinSize, size - 2);
                continue;
            }

            break;
        }

        _lineEnds.Clear();
        _lineEnds.AddRange(s.LineEnds);

        _printedSize = UIText.CalculatePrintedSize(s, _processedText);
        if (_overflow == Overflow.ResizeFreely)
        {
            Resize(Math.Max(minWidth, (int)MathF.Ceiling(_printedSize.X)), Math.Max(minHeight, (int)MathF.Ceiling(_printedSize.Y)));
        }
        else if (_overflow == Overflow.ResizeHeight)
        {
            Resize(mWidth, Math.Max(minHeight, (int)MathF.Ceiling(_printedSize.Y)));
        }
    }

    /// <summary>Also the label's settings: "text", "fontSize", "font" (a font template), "alignment", "overflowMethod" with its limits, "keepCrispWhenShrunk", the effect, gradient, spacing, line and markup fields, and the right-to-left switches.</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("font", out _))
        {
            font = f.ObjectField("font") switch
            {
                UIFont uf => uf,
                Vorn.Engine.Scene.GameObject go => go.GetComponent<UIFont>(),
                ObjectTemplate template => UIKit.Current.FontFromTemplate(template),
                _ => null,
            };
        }

        if (f.AssetField<Material>("material", null) is { } own)
        {
            material = own;
        }

        _fontSize = Math.Clamp(f.IntField("fontSize", _fontSize), UIFont.MinSize, UIFont.MaxSize);
        _fontStyle = f.EnumField("fontStyle", _fontStyle);
        _alignment = f.EnumField("alignment", _alignment);
        _overflow = f.EnumField("overflowMethod", _overflow);
        _effectStyle = f.EnumField("effectStyle", _effectStyle);
        _effectColor = f.ColorField("effectColor", _effectColor);
        _effectDistance = f.Vector2Field("effectDistance", _effectDistance);
        _applyGradient = f.BoolField("applyGradient", _applyGradient);
        _gradientTop = f.ColorField("gradientTop", _gradientTop);
        _gradientBottom = f.ColorField("gradientBottom", _gradientBottom);
        _spacingX = f.IntField("spacingX", _spacingX);
        _spacingY = f.IntField("spacingY", _spacingY);
        _useFloatSpacing = f.BoolField("useFloatSpacing", _useFloatSpacing);
        _floatSpacingX = f.FloatField("floatSpacingX", _floatSpacingX);
        _floatSpacingY = f.FloatField("floatSpacingY", _floatSpacingY);
        _overflowWidth = Math.Max(0, f.IntField("overflowWidth", _overflowWidth));
        _overflowHeight = Math.Max(0, f.IntField("overflowHeight", _overflowHeight));
        _crispness = f.EnumField("keepCrispWhenShrunk", _crispness);
        _maxLineCount = Math.Max(0, f.IntField("maxLineCount", _maxLineCount));
        _multiLine = f.BoolField("multiLine", _multiLine);
        _encoding = f.BoolField("supportEncoding", _encoding);
        _overflowEllipsis = f.BoolField("overflowEllipsis", _overflowEllipsis);
        _boldText = f.BoolField("boldText", _boldText);
        _modifier = f.EnumField("modifier", _modifier);
        AutoFixArabic = f.BoolField("AutoFixArabic", AutoFixArabic);
        isCustomLabel = f.BoolField("isCustomLabel", isCustomLabel);
        separateText = f.BoolField("separateText", separateText);
        considerZOff = f.BoolField("considerZOff", considerZOff);
        arabicType = (ArabicType)f.IntField("arabicType", (int)arabicType);
        isflipVert = f.BoolField("isflipVert", isflipVert);
        isArabicFlip = f.BoolField("isArabicFlip", isArabicFlip);
        if (f.Has("text", out SerializedValue t))
        {
            string value = t.AsString().Replace("\\n", "\n", StringComparison.Ordinal);
            _text = _realText = value;
        }

        MarkAsChanged();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        EnsureProcessed();
        if (_font is not { } f || _processedText.Length == 0)
        {
            return;
        }

        UITextSettings s = Settings();
        int start = verts.Count;
        int version = f.Atlas.Version;
        UIText.Print(s, _processedText, verts, uvs, cols, _lineEnds);
        if (version != f.Atlas.Version)
        {
            // the atlas grew or was emptied while glyphs were placed: print again with the final coordinates
            verts.RemoveRange(start, verts.Count - start);
            uvs.RemoveRange(start, uvs.Count - start);
            cols.RemoveRange(start, cols.Count - start);
            UIText.Print(s, _processedText, verts, uvs, cols, _lineEnds);
        }

        ApplyOffset(verts, start);
        Vector2[] offsets = _effectStyle switch
        {
            Effect.Shadow => s_shadow,
            Effect.Outline => s_outline4,
            Effect.Outline8 => s_outline8,
            _ => [],
        };
        for (int k = 0; k < offsets.Length; k++)
        {
            int end = verts.Count;
            Vector2 o = offsets[k] * _effectDistance;
            ApplyShadow(verts, uvs, cols, start, end, o.X, o.Y);
            start = end;
        }
    }

    private static readonly Vector2[] s_shadow = [new(1, -1)];

    /// <summary>
    /// Turns the quads from <paramref name="start"/> to <paramref name="end"/> into an effect copy, moved by
    /// (<paramref name="x"/>, <paramref name="y"/>) in the effect colour with each vertex's own alpha, and adds
    /// the quads again after them unmoved, so the text draws over its shadow or outline.
    /// </summary>
    public void ApplyShadow(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, int start, int end, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(cols);
        end = Math.Min(end, Math.Min(verts.Count, Math.Min(uvs.Count, cols.Count)));
        Color32 effect = _effectColor;
        for (int i = start; i < end; i++)
        {
            verts.Add(verts[i]);
            uvs.Add(uvs[i]);
            cols.Add(cols[i]);
            Vector3 v = verts[i];
            verts[i] = new Vector3(v.X + x, v.Y + y, v.Z);
            cols[i] = new Color32(effect.R, effect.G, effect.B, (byte)(effect.A * cols[i].A / 255));
        }
    }

    /// <summary>Moves printed quads from <paramref name="start"/> on into the rectangle, by the pivot; returns the move.</summary>
    public Vector2 ApplyOffset(List<Vector3> verts, int start)
    {
        ArgumentNullException.ThrowIfNull(verts);
        Vector2 origin = PrintOrigin();
        Span<Vector3> span = CollectionsMarshal.AsSpan(verts);
        for (int i = Math.Max(0, start); i < span.Length; i++)
        {
            span[i].X += origin.X;
            span[i].Y += origin.Y;
        }

        return origin;
    }

    // the printed block's top-left corner in the rectangle, by the pivot: its top, middle or bottom
    private Vector2 PrintOrigin()
    {
        Vector4 d = drawingDimensions;
        Vector2 po = pivotOffset;
        float blockHeight = _printedSize.Y;
        float top = d.W;
        if (po.Y == 0.5f)
        {
            top = d.W - MathF.Round((mHeight - blockHeight) * 0.5f);
        }
        else if (po.Y == 0f)
        {
            top = d.Y + blockHeight;
        }

        return new Vector2(d.X, top);
    }

    protected override void ApplyColor(UIGeometry g, float finalAlpha)
    {
        if (g.cols.Count != g.verts.Count)
        {
            base.ApplyColor(g, finalAlpha);
            return;
        }

        float a = finalAlpha;
        Span<Color32> span = CollectionsMarshal.AsSpan(g.cols);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].A = (byte)MathF.Round(span[i].A * a);
        }
    }

    protected override void OnEnable()
    {
        Register();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        Unregister();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        Unregister();
        customModifier = null;
        base.OnDestroy();
    }

    private UIText.Alignment EffectiveAlignment()
    {
        if (_alignment != UIText.Alignment.Automatic)
        {
            return _alignment;
        }

        // an automatic alignment follows the pivot's side, and the paragraph's direction in the middle
        return mPivot switch
        {
            Pivot.TopLeft or Pivot.Left or Pivot.BottomLeft => UIText.Alignment.Left,
            Pivot.TopRight or Pivot.Right or Pivot.BottomRight => UIText.Alignment.Right,
            _ => _baseLevel != 0 ? UIText.Alignment.Center : UIText.Alignment.Center,
        };
    }

    // the layout state with this label's settings, at its final size
    private UITextSettings Settings()
    {
        UITextSettings s = UIKit.Current.Text;
        UpdateUIText(s);
        s.Update();
        return s;
    }

    // a shrunk size is rasterised as it is when kept crisp, otherwise the glyphs of the label's own size are scaled
    private void ApplySize(UITextSettings s, int size)
    {
        bool crisp = size >= _fontSize || _crispness == Crispness.Always
            || (_crispness == Crispness.OnDesktop && !Engine.Application.IsMobilePlatform);
        s.crisp = crisp;
        s.fontSize = crisp ? size : _fontSize;
        s.fontScale = crisp ? 1f : size / (float)_fontSize;
    }

    private void EnsureProcessed()
    {
        if (_shouldBeProcessed)
        {
            ProcessText();
        }
    }

    private void ProcessAndRequest()
    {
        if (_font is not null && Engine.GlyphRasterizer is not null)
        {
            ProcessText();
        }
    }

    private void Resize(int w, int h)
    {
        if (w != mWidth || h != mHeight)
        {
            mWidth = w;
            mHeight = h;
            Changed = true;
            onChange?.Invoke();
        }
    }

    private void Register()
    {
        if (!_registered && _font is not null && Enabled)
        {
            _font.AddLabel(this);
            _registered = true;
        }
    }

    private void Unregister()
    {
        if (_registered)
        {
            _font?.RemoveLabel(this);
            _registered = false;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkAsChanged();
        }
    }

    private void SetGeometry<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            base.MarkAsChanged();
        }
    }
}
