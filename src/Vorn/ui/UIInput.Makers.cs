using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Platform;
using Vorn.UI.Arabic;

namespace Vorn.UI;

/// <summary>
/// The makers' side of the field: the desktop keyboard's Return modes, Arabic shaping of the shown text,
/// the placeholder kept while focused, a set that always goes through, and the arrow callbacks.
/// </summary>
public partial class UIInput
{
    /// <summary>What Return does on a desktop keyboard in a field of several lines.</summary>
    public enum OnPCReturnKey
    {
        Default,
        Submit,
        NewLine,
    }

    /// <summary>The limit asked of the native keyboard; the field's own limit is applied when the text comes back.</summary>
    private const int NativeCharacterLimit = 1024;

    public OnPCReturnKey onPCReturnKey = OnPCReturnKey.Default;

    /// <summary>Whether the shown text is shaped as Arabic (the value stays as typed).</summary>
    public bool isSupportArabic;

    /// <summary>Whether the placeholder stays, in <see cref="clickColor"/>, while the field is focused and empty.</summary>
    public bool notClearWhenClick;

    public Color clickColor = new(80f / 255f, 80f / 255f, 80f / 255f, 1f);

    /// <summary>Whether letting go of the field submits it.</summary>
    public bool submitOnUnselect;

    /// <summary>Script callbacks for the arrow keys; the field itself never calls them.</summary>
    public Action? onUpArrow;
    public Action? onDownArrow;

    private bool _openKeyboardNextFrame;
    private string _cachedText = "";

    /// <summary>The native keyboard all fields share.</summary>
    public static KeyboardWrapper mKeyboard => KeyboardWrapper.Instance;

    /// <summary>Whether a native keyboard was asked for and is not active yet.</summary>
    public static bool mWaitForKeyboard
    {
        get => UIKit.Current.WaitForKeyboard;
        private set => UIKit.Current.WaitForKeyboard = value;
    }

    /// <summary>The placeholder's colour.</summary>
    public Color defaultColor
    {
        get => _defaultColor;
        set
        {
            _defaultColor = value;
            UpdateLabel();
        }
    }

    /// <summary>The caret's place, as the field shows it; read-only.</summary>
    public int caret => _selectionEnd;

    /// <summary>The text as the field would keep it: checked character by character and held to the limit.</summary>
    public string Validate(string? text) => CheckAll(text ?? "");

    /// <summary>Runs the field's start step again (placeholder, saved value, label), as the scripts ask for it.</summary>
    public void Restart() => Start();

    /// <summary>
    /// As <see cref="Set"/>, but without its "unchanged" checks: the value is checked, handed to the native
    /// keyboard while focused, kept, and the change list is told when asked even when the text is the same.
    /// </summary>
    public void SetForce(string? text, bool notify = true)
    {
        string value = CheckAll(text ?? "");
        PushToKeyboard(value);

        _value = value;
        if (isSelected)
        {
            _selectionStart = _selectionEnd = value.Length;
        }
        else if (_started)
        {
            SaveValue();
        }

        UpdateLabel();
        if (notify)
        {
            NotifyChange();
        }
    }

    /// <summary>
    /// The Return decision: in a field of several lines Return adds <paramref name="str"/> unless the mode is
    /// Submit, and Ctrl turns that round; otherwise what is left of <paramref name="str"/> without line breaks
    /// goes in and the field submits.
    /// </summary>
    public void CheckReturnKey(string str = "\n", bool ctrlKeyDown = false, KeyCode currentKey = KeyCode.None)
    {
        str ??= "";
        if (TakesLines() && (onPCReturnKey != OnPCReturnKey.Submit) != ctrlKeyDown)
        {
            Insert(str);
            return;
        }

        string rest = str.Replace("\n", "", StringComparison.Ordinal);
        if (rest.Length > 0)
        {
            Insert(rest);
        }

        // the key that submits must not also click what the controller points at
        if (UICamera.controller is { current: not null } controller)
        {
            controller.clickNotification = UICamera.ClickNotification.None;
        }

        UICamera.currentKey = currentKey;
        Submit();
    }

    private bool TakesLines() => multiLine && (label is null || label.maxLineCount != 1);

    /// <summary>Return and the keypad's Enter, checked against the camera's submit keys each frame.</summary>
    private void CheckReturnKeys(Input input, bool ctrl)
    {
        UICamera? camera = UICamera.eventHandler;
        KeyCode first = camera?.submitKey0 ?? KeyCode.Return, second = camera?.submitKey1 ?? KeyCode.KeypadEnter;
        bool enter = input.GetKeyDown(KeyCode.KeypadEnter);
        if (input.GetKeyDown(first) || (first == KeyCode.Return && enter))
        {
            CheckReturnKey("\n", ctrl, first);
        }

        if (isSelected && second != first && (input.GetKeyDown(second) || (second == KeyCode.Return && enter)))
        {
            CheckReturnKey("\n", ctrl, second);
        }
    }

    /// <summary>The text the label shows and its colour, before shaping.</summary>
    private (string Text, Color Color) Shown()
    {
        if (_value.Length == 0)
        {
            if (notClearWhenClick)
            {
                return (_defaultText, isSelected ? clickColor : _defaultColor);
            }

            return isSelected ? ("", activeTextColor) : (_defaultText, _defaultColor);
        }

        string text = inputType == InputType.Password ? new string('*', _value.Length) : _value;
        return (text, isSelected ? activeTextColor : _defaultColor);
    }

    private string Shape(string text) => isSupportArabic && text.Length > 0 ? ArabicFixer.Fix(text, true, false, false) : text;

    /// <summary>The native edit of a focused field, a frame after it was selected: open, wait, follow, finish.</summary>
    private void FollowKeyboard()
    {
        KeyboardWrapper keyboard = mKeyboard;
        if (_openKeyboardNextFrame)
        {
            _openKeyboardNextFrame = false;
            keyboard.hideInput = false;
            _selectionStart = _selectionEnd;
            mWaitForKeyboard = true;
            _cachedText = _value;
            keyboard.Open(this, _value, keyboardType, inputType == InputType.Password, NativeCharacterLimit);
            _keyboardOpen = true;
            return;
        }

        if (mWaitForKeyboard)
        {
            if (!keyboard.active)
            {
                return;
            }

            mWaitForKeyboard = false;
        }

        bool editing = keyboard.active && !keyboard.done && ReferenceEquals(keyboard.mInput, this);
        string text = editing ? keyboard.text : _cachedText;
        if (!string.Equals(text, _cachedText, StringComparison.Ordinal))
        {
            _cachedText = text;
            if (editing)
            {
                Set(text, true);
            }
        }

        if (!editing && isSelected)
        {
            _keyboardOpen = false;
            if (!keyboard.wasCanceled)
            {
                Submit();
            }

            RemoveFocus();
            _cachedText = "";
            KeepKeyboardIfFocused();
        }
    }

    /// <summary>While the native keyboard edits this field, a value set from outside replaces the keyboard's line too.</summary>
    private void PushToKeyboard(string value)
    {
        KeyboardWrapper keyboard = mKeyboard;
        if (isSelected && UseNativeKeyboard() && _keyboardOpen && ReferenceEquals(keyboard.mInput, this)
            && !string.Equals(keyboard.text, value, StringComparison.Ordinal))
        {
            // the edit line is the native side's: it takes a new text only by being shown with it
            keyboard.Open(this, value, keyboardType, inputType == InputType.Password, NativeCharacterLimit);
            _cachedText = value;
        }
    }

    /// <summary>A field that keeps its focus past the end of an edit (a chat line) gets the keyboard again in the next frame.</summary>
    private void KeepKeyboardIfFocused()
    {
        if (isSelected && UseNativeKeyboard())
        {
            _keyboardOpen = false;
            _openKeyboardNextFrame = true;
        }
    }

    private void CloseKeyboard()
    {
        _openKeyboardNextFrame = false;
        mWaitForKeyboard = false;
        if (_keyboardOpen)
        {
            _keyboardOpen = false;
            KeyboardWrapper keyboard = mKeyboard;
            if (ReferenceEquals(keyboard.mInput, this))
            {
                keyboard.active = false;
            }
        }
    }
}
