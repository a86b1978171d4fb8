using Vorn.Core;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Reveals its label's text a few characters at a time, at the size the label shrank the whole text to.</summary>
/// <remarks>Thread: main only, in the update step. Markup tags are revealed whole, never cut.</remarks>
public sealed class UITypewriterEffect : Behaviour
{
    public int charsPerSecond = 20;

    /// <summary>In Arabic, the full text is taken before shaping, so each piece is shaped by the label itself.</summary>
    public bool AutoFixArabic = true;

    public int finalFontSize;
    public int defaultFontSize;

    public Action? onFinished;

    private UILabel? _label;
    private string _full = "";
    private float _started = -1f;
    private int _shown;
    private bool _active;

    public bool isActive => _active || _started < 0f;

    public void ResetToBeginning()
    {
        _started = -1f;
        _active = false;
    }

    /// <summary>Shows the whole text at once and puts the label's size back.</summary>
    public void Finish()
    {
        if (_label is { } label && _active)
        {
            _active = false;
            label.text = _full;
            label.fontSize = defaultFontSize;
            onFinished?.Invoke();
        }
    }

    protected override void Update()
    {
        _label ??= GameObject.GetComponent<UILabel>();
        if (_label is not { } label)
        {
            return;
        }

        if (_started < 0f)
        {
            Begin(label);
        }

        if (!_active)
        {
            return;
        }

        int count = Math.Min(_full.Length, (int)((Engine.Time.RealtimeSinceStartup - _started) * Math.Max(1, charsPerSecond)) + 1);
        if (count > _shown)
        {
            while (count < _full.Length && _full[count - 1] == '[' && UIText.TagLength(_full, count - 1) is int n and > 0)
            {
                count = Math.Min(_full.Length, count - 1 + n);
            }

            _shown = count;
            label.text = _full.SafeSubstring(0, count);
        }

        if (_shown >= _full.Length)
        {
            Finish();
        }
    }

    protected override void OnDisable() => Finish();

    private void Begin(UILabel label)
    {
        finalFontSize = label.finalFontSize;
        defaultFontSize = label.fontSize;
        label.fontSize = finalFontSize;
        if (VORNCore.IsArabic && AutoFixArabic)
        {
            bool keep = label.AutoFixArabic;
            label.AutoFixArabic = false;
            label.ProcessText();
            _full = label.text;
            label.AutoFixArabic = keep;
        }
        else
        {
            _full = label.text;
        }

        _started = Engine.Time.RealtimeSinceStartup;
        _shown = 0;
        _active = _full.Length > 0;
        label.text = "";
    }
}
