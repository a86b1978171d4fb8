namespace Vorn.UI.Html;

/// <summary>
/// Lays one markup text out with the engine's device and draws it: <see cref="Compile"/> parses and breaks
/// the lines, <see cref="Draw"/> hands each piece to the device's fonts and images.
/// </summary>
/// <remarks>Thread: main only. A compiler made before a device was registered lays out with the device current at each compile.</remarks>
public sealed class HtmlCompiler
{
    /// <summary>The longest markup laid out; the rest of a longer one is left out with a warning.</summary>
    public const int MaxMarkupLength = 2 * 1024 * 1024;

    private readonly HtmlEngine _engine;
    private readonly Dictionary<HtmlStyle, HtmlFontMetrics> _byStyle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<HtmlFont, HtmlFontMetrics> _byFont = new(ReferenceEqualityComparer.Instance);
    private HtmlDevice? _device;
    private List<HtmlLine> _lines = new();

    internal HtmlCompiler(HtmlEngine engine) => _engine = engine;

    /// <summary>Neighbouring text chunks of the same style are drawn as one.</summary>
    public bool MergeSameTextChunks { get; set; }

    public int CompiledHeight { get; private set; }

    public int DrawnHeight { get; private set; }

    /// <summary>The width of the widest laid-out line.</summary>
    public int MaxWidth { get; private set; }

    public int LineCount => _lines.Count;

    public bool IsReleased { get; private set; }

    /// <summary>The lines of the last compile.</summary>
    public IReadOnlyList<HtmlLine> Lines => _lines;

    /// <summary>Lays <paramref name="markup"/> out in lines of at most <paramref name="maxWidth"/> pixels; false (and nothing laid out) without a device.</summary>
    public bool Compile(string? markup, int maxWidth, int lineGap)
    {
        _lines = new List<HtmlLine>();
        CompiledHeight = DrawnHeight = MaxWidth = 0;
        if (IsReleased || _engine.Device is not { } device)
        {
            return false;
        }

        if (!ReferenceEquals(device, _device))
        {
            _byStyle.Clear();
            _byFont.Clear();
            _device = device;
        }

        markup ??= "";
        if (markup.Length > MaxMarkupLength)
        {
            _engine.Log(HtmlLogLevel.Warning, $"the markup is {markup.Length} characters long; only the first {MaxMarkupLength} are laid out");
            markup = markup[..MaxMarkupLength];
        }

        var layout = new HtmlLayout(device, Metrics, maxWidth, lineGap, MergeSameTextChunks);
        layout.Run(HtmlParser.Parse(markup));
        if (layout.Cut)
        {
            _engine.Log(HtmlLogLevel.Warning, $"the text is cut after {HtmlLayout.MaxLines} lines");
        }

        _lines = layout.Lines;
        CompiledHeight = layout.Height;
        MaxWidth = layout.Widest;
        return true;
    }

    /// <summary>Draws the first <paramref name="maxLines"/> lines of the last compile through the device.</summary>
    public void Draw(float frameTime, object? userData, int maxLines)
    {
        _ = frameTime;
        DrawnHeight = 0;
        if (IsReleased || _device is not { } device || !ReferenceEquals(device, _engine.Device))
        {
            return;
        }

        int count = Math.Min(Math.Max(0, maxLines), _lines.Count);
        for (int l = 0; l < count; l++)
        {
            HtmlLine line = _lines[l];
            foreach (HtmlPiece piece in line.Pieces)
            {
                HtmlStyle s = piece.Style;
                switch (piece.Kind)
                {
                    case HtmlPieceKind.Text:
                        piece.Font!.Draw("", piece.Rect, s.Color, piece.Text, s.Effect != 0, s.Effect, s.EffectColor, s.EffectAmount, s.Link, userData);
                        break;
                    case HtmlPieceKind.Image:
                        piece.Image!.Draw("", piece.Rect, HtmlColor.White, s.Link, userData);
                        break;
                    case HtmlPieceKind.Fill:
                        device.FillRect(piece.Rect, s.Color, userData);
                        break;
                }
            }

            DrawnHeight = line.Top + line.Height;
        }
    }

    /// <summary>The compiler is let go; it lays out and draws nothing from now on.</summary>
    public void Release()
    {
        IsReleased = true;
        _lines = new List<HtmlLine>();
        _byStyle.Clear();
        _byFont.Clear();
        _device = null;
    }

    private HtmlFontMetrics Metrics(HtmlStyle style)
    {
        if (_byStyle.TryGetValue(style, out HtmlFontMetrics? metrics))
        {
            return metrics;
        }

        HtmlFont font = _device!.LoadFont(style.Face, style.Size, style.Bold, style.Italic);
        if (!_byFont.TryGetValue(font, out metrics))
        {
            metrics = new HtmlFontMetrics(font);
            _byFont.Add(font, metrics);
        }

        _byStyle.Add(style, metrics);
        return metrics;
    }
}
