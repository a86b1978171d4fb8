using System.Text;
using Vorn.Engine.Device;

namespace Vorn.Platform;

/// <summary>
/// The native keyboard's edit line on the desktop: the window's typed text, Backspace and Enter, reported
/// as the phone's keyboard reports them ("AfterTextChanged" with the whole text after every change,
/// "KeyboardActionDone" for Enter).
/// </summary>
/// <remarks>
/// Thread: main only. While open it reads the frame's input at the end of each frame; its messages arrive
/// through the activity's delivery on a later frame. The text is never logged.
/// </remarks>
internal sealed class DesktopKeyboard
{
    private readonly DesktopNativeObject _owner;
    private readonly Engine.Engine _engine;
    private readonly Action<Engine.Engine> _onFrame;
    private readonly StringBuilder _text = new();
    private int _limit;

    public DesktopKeyboard(DesktopNativeObject owner, Engine.Engine engine)
    {
        _owner = owner;
        _engine = engine;
        _onFrame = ReadFrame;
    }

    public bool IsOpen { get; private set; }

    public string Text => _text.ToString();

    /// <summary>Whether the edit hides what is typed (a password field).</summary>
    public bool Secure { get; private set; }

    public TouchScreenKeyboardType Type { get; private set; }

    public void Open(string? content, TouchScreenKeyboardType type = TouchScreenKeyboardType.Default, bool secure = false, int characterLimit = 0)
    {
        _text.Clear();
        _limit = Math.Max(0, characterLimit);
        Type = type;
        Secure = secure;
        Append(content ?? "");
        Show();
    }

    public void Close()
    {
        if (IsOpen)
        {
            IsOpen = false;
            _engine.EndOfFramePhase -= _onFrame;
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Show();
        }
    }

    private void Show()
    {
        if (!IsOpen)
        {
            IsOpen = true;
            _engine.EndOfFramePhase += _onFrame;
        }
    }

    private void ReadFrame(Engine.Engine engine)
    {
        Input input = engine.Input;
        bool changed = false;
        if (input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0)
        {
            int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
            _text.Length -= cut;
            changed = true;
        }

        string typed = input.InputString;
        if (typed.Length > 0)
        {
            changed |= Append(typed);
        }

        if (changed)
        {
            _owner.Send("AfterTextChanged", _text.ToString(), 1);
        }

        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            _owner.Send("KeyboardActionDone", "", 1);
        }
    }

    /// <summary>Adds text up to the character limit (counted in code points); true when anything was added.</summary>
    private bool Append(string text)
    {
        int count = CountRunes(_text);
        bool added = false;
        Span<char> chars = stackalloc char[2];
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x20 || rune.Value == 0x7F)
            {
                continue;
            }

            if (_limit > 0 && count >= _limit)
            {
                break;
            }

            int n = rune.EncodeToUtf16(chars);
            _text.Append(chars[..n]);
            count++;
            added = true;
        }

        return added;
    }

    private static int CountRunes(StringBuilder text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsLowSurrogate(text[i]))
            {
                count++;
            }
        }

        return count;
    }
}
