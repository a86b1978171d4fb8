using System.Text;

namespace Vorn.Engine.Assets;

/// <summary>Raw bytes with a text view (UTF-8, byte-order mark dropped). Any thread once made.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        _bytes = bytes;
    }

    public override AssetKind Kind => AssetKind.TextAsset;

    /// <summary>The stored bytes (shared, do not change).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text.</summary>
    public string Text
    {
        get
        {
            if (_text is null)
            {
                var span = _bytes.AsSpan();
                if (span.StartsWith(Encoding.UTF8.Preamble))
                {
                    span = span[3..];
                }

                _text = Encoding.UTF8.GetString(span);
            }

            return _text;
        }
    }
}
