using System.Text;
using Vorn.Engine.Device;

namespace Vorn.UI;

/// <summary>The input field's editing: the caret, the selection, and text checked as it comes in.</summary>
public partial class UIInput
{
    private readonly StringBuilder _edit = new();

    /// <summary>Where the caret is, in UTF-16 units of <see cref="value"/>.</summary>
    public int cursorPosition
    {
        get => _selectionEnd;
        set
        {
            int p = Snap(value);
            _selectionStart = _selectionEnd = p;
            ShowCaretNow();
        }
    }

    /// <summary>Where the selection starts; the selection runs to <see cref="selectionEnd"/> (the caret), either way round.</summary>
    public int selectionStart
    {
        get => _selectionStart;
        set
        {
            _selectionStart = Snap(value);
            ShowCaretNow();
        }
    }

    public int selectionEnd
    {
        get => _selectionEnd;
        set
        {
            _selectionEnd = Snap(value);
            ShowCaretNow();
        }
    }

    /// <summary>Whether some text is selected.</summary>
    public bool hasSelection => _selectionStart != _selectionEnd;

    /// <summary>The selected text, or empty.</summary>
    public string selectedText
    {
        get
        {
            (int from, int to) = SelectionRange();
            return to > from ? _value[from..to] : "";
        }
    }

    /// <summary>Puts <paramref name="text"/> where the caret is, over the selection, as typing would: each character is checked and the limit holds.</summary>
    public void Insert(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        (int from, int to) = SelectionRange();
        _edit.Clear().Append(_value, 0, from);
        int caret = from;
        string tail = _value[to..];
        // the checks see the text as it stands; a plain field has none, so a long paste stays one pass
        bool plain = validation == Validation.None && onValidate is null;
        // the built-in rules look only at the neighbours and at which marks the text holds: kept as it grows
        bool custom = onValidate is not null;
        Around around = plain || custom ? default : Around.Of(_value, from, to);
        string? standing = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            int units = pair ? 2 : 1;
            if (characterLimit > 0 && _edit.Length + tail.Length + units > characterLimit)
            {
                break;
            }

            if (pair)
            {
                // a character outside the basic plane is taken whole, unchecked by the one-unit rules
                if (plain)
                {
                    _edit.Append(c).Append(text[i + 1]);
                    caret += 2;
                }

                i++;
                continue;
            }

            if (char.IsSurrogate(c) || (c < ' ' && c != '\n') || (c == '\n' && !multiLine))
            {
                continue;
            }

            char accepted = plain ? c
                : custom ? onValidate!(standing ??= _edit.ToString() + tail, caret, c)
                : Validate(validation, around, c);
            if (accepted == '\0')
            {
                continue;
            }

            _edit.Append(accepted);
            standing = null;
            caret++;
            around.Take(accepted);
        }

        _edit.Append(tail);
        string next = _edit.ToString();
        _selectionStart = _selectionEnd = caret;
        SetInternal(next, notify: true);
        ShowCaretNow();
    }

    /// <summary>Selects all the text.</summary>
    public void SelectAll()
    {
        _selectionStart = 0;
        _selectionEnd = _value.Length;
        ShowCaretNow();
    }

    /// <summary>Handles one key of an edit: true when it was an editing key.</summary>
    internal bool ProcessKey(KeyCode key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                DeleteBack();
                return true;
            case KeyCode.Delete:
                DeleteForward();
                return true;
            case KeyCode.LeftArrow:
                MoveCaret(hasSelection && !shift ? SelectionRange().From : Step(_selectionEnd, -1), shift);
                return true;
            case KeyCode.RightArrow:
                MoveCaret(hasSelection && !shift ? SelectionRange().To : Step(_selectionEnd, 1), shift);
                return true;
            case KeyCode.Home:
            case KeyCode.UpArrow:
                MoveCaret(0, shift);
                return true;
            case KeyCode.End:
            case KeyCode.DownArrow:
                MoveCaret(_value.Length, shift);
                return true;
            case KeyCode.A when ctrl:
                SelectAll();
                return true;
            case KeyCode.C when ctrl:
                Copy();
                return true;
            case KeyCode.X when ctrl:
                if (Copy())
                {
                    DeleteSelection();
                }

                return true;
            case KeyCode.V when ctrl:
                Insert(Engine.Clipboard.GetText());
                return true;
            default:
                return false;
        }
    }

    /// <summary>The selection's ends in order.</summary>
    private (int From, int To) SelectionRange() =>
        _selectionStart <= _selectionEnd ? (_selectionStart, _selectionEnd) : (_selectionEnd, _selectionStart);

    // a password is never put on the clipboard
    private bool Copy()
    {
        if (!hasSelection || inputType == InputType.Password)
        {
            return false;
        }

        Engine.Clipboard.SetText(selectedText);
        return true;
    }

    private void DeleteBack()
    {
        if (hasSelection)
        {
            DeleteSelection();
            return;
        }

        int from = Step(_selectionEnd, -1);
        Remove(from, _selectionEnd);
    }

    private void DeleteForward()
    {
        if (hasSelection)
        {
            DeleteSelection();
            return;
        }

        Remove(_selectionEnd, Step(_selectionEnd, 1));
    }

    private void DeleteSelection()
    {
        (int from, int to) = SelectionRange();
        Remove(from, to);
    }

    private void Remove(int from, int to)
    {
        if (to <= from)
        {
            return;
        }

        string next = string.Concat(_value.AsSpan(0, from), _value.AsSpan(to));
        _selectionStart = _selectionEnd = from;
        SetInternal(next, notify: true);
        ShowCaretNow();
    }

    private void MoveCaret(int to, bool extend)
    {
        _selectionEnd = Snap(to);
        if (!extend)
        {
            _selectionStart = _selectionEnd;
        }

        ShowCaretNow();
    }

    /// <summary>One character before or after <paramref name="at"/>, a surrogate pair counting as one.</summary>
    private int Step(int at, int direction)
    {
        if (direction < 0)
        {
            if (at <= 0)
            {
                return 0;
            }

            return at >= 2 && char.IsLowSurrogate(_value[at - 1]) && char.IsHighSurrogate(_value[at - 2]) ? at - 2 : at - 1;
        }

        if (at >= _value.Length)
        {
            return _value.Length;
        }

        return at + 1 < _value.Length && char.IsHighSurrogate(_value[at]) && char.IsLowSurrogate(_value[at + 1]) ? at + 2 : at + 1;
    }

    /// <summary>A position clamped into the text and never between the two halves of a pair.</summary>
    private int Snap(int at)
    {
        at = Math.Clamp(at, 0, _value.Length);
        if (at > 0 && at < _value.Length && char.IsLowSurrogate(_value[at]) && char.IsHighSurrogate(_value[at - 1]))
        {
            at--;
        }

        return at;
    }

    /// <summary>What the built-in rules see of the text at the insertion point, kept as characters go in there.</summary>
    private struct Around
    {
        public int Pos;

        /// <summary>The character before the point, a space at the start.</summary>
        public char Before;

        /// <summary>The character after the point, a line end at the end.</summary>
        public char Next;

        public bool Minus;
        public bool Point;
        public bool Apostrophe;

        /// <summary>The text without its characters from <paramref name="from"/> to <paramref name="to"/>, at <paramref name="from"/>.</summary>
        public static Around Of(string text, int from, int to)
        {
            ReadOnlySpan<char> head = text.AsSpan(0, Math.Clamp(from, 0, text.Length));
            ReadOnlySpan<char> tail = text.AsSpan(Math.Clamp(to, head.Length, text.Length));
            return new Around
            {
                Pos = from,
                Before = from > 0 && head.Length == from ? head[^1] : ' ',
                Next = tail.Length > 0 ? tail[0] : '\n',
                Minus = head.Contains('-') || tail.Contains('-'),
                Point = head.Contains('.') || tail.Contains('.'),
                Apostrophe = head.Contains('\'') || tail.Contains('\''),
            };
        }

        /// <summary>Moves past <paramref name="c"/>, just put in before the point.</summary>
        public void Take(char c)
        {
            Pos++;
            Before = c;
            Minus |= c == '-';
            Point |= c == '.';
            Apostrophe |= c == '\'';
        }
    }

    /// <summary>
    /// The validation rules: an integer takes digits and a leading minus; a number also one point; an
    /// alphanumeric text takes ASCII letters and digits; a user name the same in lower case; a name takes
    /// letters, single spaces and apostrophes, and starts each word with a capital; a file name refuses the
    /// characters file systems do not take.
    /// </summary>
    public static char Validate(Validation rule, string text, int pos, char c)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Validate(rule, Around.Of(text, pos, pos), c);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static char Validate(Validation rule, in Around at, char c)
    {
        switch (rule)
        {
            case Validation.None:
                return c;
            case Validation.Integer:
                return char.IsAsciiDigit(c) || (c == '-' && at.Pos == 0 && !at.Minus) ? c : '\0';
            case Validation.Float:
                if (char.IsAsciiDigit(c) || (c == '-' && at.Pos == 0 && !at.Minus))
                {
                    return c;
                }

                return c == '.' && !at.Point ? c : '\0';
            case Validation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case Validation.Username:
                return char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '\0';
            case Validation.Name:
                return ValidateName(at, c);
            case Validation.Filename:
                return c is ':' or '/' or '\\' or '<' or '>' or '|' or '*' or '?' or '"' || c < ' ' ? '\0' : c;
            default:
                return c;
        }
    }

    private static char ValidateName(in Around at, char c)
    {
        char before = at.Before;
        char after = at.Next;
        if (char.IsLetter(c))
        {
            return before is ' ' or '\n' ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
        }

        if (c == ' ')
        {
            return at.Pos > 0 && before is not (' ' or '\'') && after is not (' ' or '\'') ? c : '\0';
        }

        if (c == '\'')
        {
            return at.Pos > 0 && char.IsLetter(before) && after is not ('\'' or ' ') && !at.Apostrophe ? c : '\0';
        }

        return '\0';
    }
}
