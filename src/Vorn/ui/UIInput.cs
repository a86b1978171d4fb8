using System.Text;
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Platform;

namespace Vorn.UI;

/// <summary>
/// A text field on a <see cref="label"/>: selected, it takes typed text at its caret (over a selection),
/// moves the caret with the arrow, Home and End keys, deletes with Backspace and Delete, selects all, copies,
/// cuts and pastes through the window's clipboard with Ctrl and A, C, X and V, and submits with Return. Text
/// is checked by <see cref="validation"/> (or <see cref="onValidate"/>) and held to
/// <see cref="characterLimit"/>. Not selected and empty, the label shows <see cref="defaultText"/>; a
/// password shows as stars. With <see cref="savedAs"/> the value is kept in the preference store.
/// </summary>
/// <remarks>
/// Thread: main only, in the update step. On a phone the edit goes through the native keyboard
/// (<see cref="KeyboardWrapper"/>): the field opens it when selected, follows its text every frame, and
/// submits and lets go when the keyboard is done. A password is never saved and never copied. The handler
/// lists are dropped when it is destroyed.
/// </remarks>
public partial class UIInput : Behaviour, IUIEventHandler, IKeyboardField, ITemplateFields
{
    private const string LogTag = "UIInput";
    private const float BlinkSeconds = 0.5f;

    public enum InputType
    {
        Standard,
        AutoCorrect,
        Password,
    }

    public enum Validation
    {
        None,
        Integer,
        Float,
        Alphanumeric,
        Username,
        Name,
        Filename,
    }

    /// <summary>What Return does in a field that takes several lines.</summary>
    public enum OnReturnKey
    {
        Default,
        Submit,
        NewLine,
    }

    /// <summary>Checks a typed character at <paramref name="charIndex"/>: the character to put in, or '\0' to refuse it.</summary>
    public delegate char OnValidate(string text, int charIndex, char addedChar);

    public UILabel? label;
    public InputType inputType = InputType.Standard;
    public OnReturnKey onReturnKey = OnReturnKey.Default;
    public TouchScreenKeyboardType keyboardType = TouchScreenKeyboardType.Default;
    public Validation validation = Validation.None;

    /// <summary>The most UTF-16 units the value holds; 0 for no limit.</summary>
    public int characterLimit;

    /// <summary>The preference key the value is kept under; none keeps nothing.</summary>
    public string? savedAs;

    /// <summary>Whether the field takes line breaks.</summary>
    public bool multiLine;

    /// <summary>Whether selecting the field selects all its text.</summary>
    public bool selectAllTextOnFocus = true;

    public Color activeTextColor = Color.White;
    public Color caretColor = new(1f, 1f, 1f, 0.8f);
    public Color selectionColor = new(1f, 223f / 255f, 141f / 255f, 0.5f);

    public List<EventDelegate> onSubmit = new();
    public List<EventDelegate> onChange = new();
    public OnValidate? onValidate;

    private string _value = "";
    private string _defaultText = "";
    private Color _defaultColor = Color.White;
    private int _selectionStart;
    private int _selectionEnd;
    private bool _started;
    private bool _caretOn;
    private float _nextBlink;
    private bool _keyboardOpen;
    private string? _shown;

    /// <summary>The field being edited now, or none.</summary>
    public static UIInput? selection
    {
        get => UIKit.Current.SelectedInput is { IsDestroyed: false } s ? s : null;
        private set => UIKit.Current.SelectedInput = value;
    }

    /// <summary>The field whose handlers run now, or none.</summary>
    public static UIInput? current
    {
        get => UIKit.Current.CurrentInput;
        private set => UIKit.Current.CurrentInput = value;
    }

    /// <summary>The text; setting it checks it, keeps it within the limit and tells the change list.</summary>
    public string value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>What the label shows while the field is empty and not selected.</summary>
    public string defaultText
    {
        get => _defaultText;
        set
        {
            _defaultText = value ?? "";
            UpdateLabel();
        }
    }

    /// <summary>Whether the caret shows now (it blinks every half second while the field is selected).</summary>
    public bool caretVisible => isSelected && _caretOn;

    /// <summary>Whether the field has the keyboard; setting it selects or lets go of it.</summary>
    public bool isSelected
    {
        get => ReferenceEquals(selection, this);
        set
        {
            if (!value)
            {
                if (isSelected)
                {
                    UICamera.selectedObject = null;
                }
            }
            else
            {
                UICamera.selectedObject = GameObject;
            }
        }
    }

    /// <summary>
    /// Takes "label" (a label of the same template), "inputType", "onReturnKey", "keyboardType", "validation",
    /// "characterLimit", "savedAs", "multiLine", "selectAllTextOnFocus", "value", "defaultText", the colours
    /// "activeTextColor", "caretColor", "selectionColor" and "clickColor", "onPCReturnKey", "isSupportArabic",
    /// "notClearWhenClick" and "submitOnUnselect".
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("label", out SerializedValue l))
        {
            label = references.ResolveComponent<UILabel>(l);
        }

        inputType = f.EnumField("inputType", inputType);
        onReturnKey = f.EnumField("onReturnKey", onReturnKey);
        keyboardType = f.EnumField("keyboardType", keyboardType);
        validation = f.EnumField("validation", validation);
        characterLimit = Math.Max(0, f.IntField("characterLimit", characterLimit));
        if (f.Has("savedAs", out SerializedValue saved))
        {
            savedAs = saved.AsString();
        }

        multiLine = f.BoolField("multiLine", multiLine);
        selectAllTextOnFocus = f.BoolField("selectAllTextOnFocus", selectAllTextOnFocus);
        if (f.Has("value", out SerializedValue v))
        {
            _value = v.AsString();
        }

        if (f.Has("defaultText", out SerializedValue d))
        {
            _defaultText = d.AsString();
        }

        activeTextColor = f.ColorField("activeTextColor", activeTextColor);
        caretColor = f.ColorField("caretColor", caretColor);
        selectionColor = f.ColorField("selectionColor", selectionColor);
        onPCReturnKey = f.EnumField("onPCReturnKey", onPCReturnKey);
        isSupportArabic = f.BoolField("isSupportArabic", isSupportArabic);
        notClearWhenClick = f.BoolField("notClearWhenClick", notClearWhenClick);
        clickColor = f.ColorField("clickColor", clickColor);
        submitOnUnselect = f.BoolField("submitOnUnselect", submitOnUnselect);
    }

    /// <summary>Sets the text (checked and held to the limit), telling the change list when asked.</summary>
    public void Set(string? text, bool notify)
    {
        string checkedText = CheckAll(text ?? "");
        bool changed = SetInternal(checkedText, notify);
        if (changed)
        {
            _selectionStart = _selectionEnd = _value.Length;
            PushToKeyboard(_value);
        }
    }

    /// <summary>Runs the submit list, then keeps the value when it is to be kept.</summary>
    public void Submit()
    {
        if (current is not null)
        {
            return;
        }

        current = this;
        try
        {
            EventDelegate.Execute(onSubmit);
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "submit handlers of {0} failed: {1}", Name, e);
        }
        finally
        {
            current = null;
        }

        SaveValue();
    }

    /// <summary>Lets go of the keyboard: the field is no longer selected.</summary>
    public void RemoveFocus() => isSelected = false;

    /// <summary>The native keyboard's done action: the edit is submitted, then the field lets go.</summary>
    void IKeyboardField.RemoveFocus()
    {
        if (isSelected)
        {
            Submit();
        }

        RemoveFocus();
        KeepKeyboardIfFocused();
    }

    /// <summary>Keeps the value under <see cref="savedAs"/>; a password is never kept.</summary>
    public void SaveValue()
    {
        if (string.IsNullOrEmpty(savedAs) || inputType == InputType.Password)
        {
            return;
        }

        IPreferenceStore prefs = CoreContext.Current.EnginePrefs;
        prefs.SetString(savedAs, _value);
        prefs.Save();
    }

    /// <summary>Takes the value kept under <see cref="savedAs"/>, when there is one.</summary>
    public void LoadValue()
    {
        if (string.IsNullOrEmpty(savedAs) || inputType == InputType.Password)
        {
            return;
        }

        IPreferenceStore prefs = CoreContext.Current.EnginePrefs;
        if (prefs.HasKey(savedAs))
        {
            Set(prefs.GetString(savedAs, ""), false);
        }
    }

    /// <summary>
    /// Shows the value (a password as stars), or the placeholder while empty: not while focused, unless
    /// <see cref="notClearWhenClick"/> keeps it in <see cref="clickColor"/>. Arabic is shaped when asked.
    /// </summary>
    public void UpdateLabel()
    {
        if (!EngineObject.IsAlive(label))
        {
            return;
        }

        (string text, Color color) = Shown();
        Tint(color);
        string shown = Shape(text);
        if (!string.Equals(shown, _shown, StringComparison.Ordinal))
        {
            _shown = shown;
            label.text = shown;
        }
    }

    public virtual void OnSelect(bool selected)
    {
        if (selected)
        {
            Focus();
        }
        else
        {
            Unfocus();
        }
    }

    public void OnKey(KeyCode key)
    {
        // keys reach the field through its own update while it is selected
    }

    protected override void Start()
    {
        _started = true;
        if (EngineObject.IsAlive(label))
        {
            _defaultColor = ((object)label) is UIWidget w ? w.color : Color.White;
            if (_defaultText.Length == 0)
            {
                _defaultText = label.text;
            }
        }

        LoadValue();
        _value = CheckAll(_value);
        UpdateLabel();
    }

    protected override void Update()
    {
        if (!isSelected || !_started)
        {
            return;
        }

        if (UseNativeKeyboard())
        {
            FollowKeyboard();
        }
        else
        {
            TypeFromInput();
        }

        float now = Engine.Time.UnscaledTime;
        if (now >= _nextBlink)
        {
            _caretOn = !_caretOn;
            _nextBlink = now + BlinkSeconds;
        }
    }

    protected override void OnDisable()
    {
        if (isSelected)
        {
            UICamera.selectedObject = null;
        }
    }

    protected override void OnDestroy()
    {
        if (isSelected)
        {
            Unfocus();
        }

        onSubmit.Clear();
        onChange.Clear();
        onValidate = null;
        onUpArrow = null;
        onDownArrow = null;
    }

    private bool UseNativeKeyboard() => Engine.Application.IsMobilePlatform;

    private void Focus()
    {
        if (!Enabled)
        {
            return;
        }

        selection = this;
        if (selectAllTextOnFocus)
        {
            SelectAll();
        }
        else
        {
            cursorPosition = _value.Length;
        }

        // the native keyboard opens in the next frame, after the field that had it let it go
        _openKeyboardNextFrame = UseNativeKeyboard();
        ShowCaretNow();
        UpdateLabel();
    }

    private void Unfocus()
    {
        CloseKeyboard();
        bool had = ReferenceEquals(UIKit.Current.SelectedInput, this);
        if (had)
        {
            selection = null;
        }

        _selectionEnd = _selectionStart;
        _caretOn = false;
        UpdateLabel();
        if (had && submitOnUnselect)
        {
            Submit();
        }
    }

    private void TypeFromInput()
    {
        Input input = Engine.Input;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        ReadOnlySpan<KeyCode> keys =
        [
            KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
            KeyCode.Home, KeyCode.End, KeyCode.A, KeyCode.C, KeyCode.X, KeyCode.V,
        ];
        foreach (KeyCode key in keys)
        {
            if (input.GetKeyDown(key) && ProcessKey(key, ctrl, shift) && !isSelected)
            {
                return;
            }
        }

        if (input.GetKeyDown(KeyCode.Escape))
        {
            RemoveFocus();
            return;
        }

        // with Ctrl held the letters are shortcuts, not text
        string typed = input.InputString;
        if (typed.Length > 0 && !ctrl)
        {
            Insert(typed);
        }

        CheckReturnKeys(input, ctrl);
    }

    /// <summary>
    /// The text checked character by character and cut to the limit: control characters (but line breaks
    /// in a field of several lines) and halves of pairs go; a pair passes whole where no rule checks text.
    /// </summary>
    private string CheckAll(string text)
    {
        bool plain = validation == Validation.None && onValidate is null;
        if (plain && IsClean(text))
        {
            return characterLimit > 0 && text.Length > characterLimit ? Cut(text, characterLimit) : text;
        }

        var sb = new StringBuilder(text.Length);
        bool custom = onValidate is not null;
        Around around = Around.Of("", 0, 0);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (plain && (characterLimit <= 0 || sb.Length + 2 <= characterLimit))
                {
                    sb.Append(c).Append(text[i + 1]);
                }

                i++;
                continue;
            }

            if (characterLimit > 0 && sb.Length >= characterLimit)
            {
                break;
            }

            if (char.IsSurrogate(c) || (c < ' ' && !(c == '\n' && multiLine)))
            {
                continue;
            }

            char accepted = plain ? c
                : custom ? onValidate!(sb.ToString(), sb.Length, c)
                : Validate(validation, around, c);
            if (accepted != '\0')
            {
                sb.Append(accepted);
                around.Take(accepted);
            }
        }

        return sb.ToString();
    }

    private bool IsClean(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < ' ' && !(c == '\n' && multiLine))
            {
                return false;
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }

    // a cut never ends between the two halves of a pair
    private static string Cut(string text, int limit) =>
        limit > 0 && char.IsHighSurrogate(text[limit - 1]) ? text[..(limit - 1)] : text[..limit];

    private bool SetInternal(string text, bool notify)
    {
        if (string.Equals(text, _value, StringComparison.Ordinal))
        {
            UpdateLabel();
            return false;
        }

        _value = text;
        _selectionStart = Math.Min(_selectionStart, _value.Length);
        _selectionEnd = Math.Min(_selectionEnd, _value.Length);
        UpdateLabel();
        if (notify)
        {
            NotifyChange();
        }

        return true;
    }

    private void NotifyChange()
    {
        if (current is not null)
        {
            return;
        }

        current = this;
        try
        {
            EventDelegate.Execute(onChange);
        }
        finally
        {
            current = null;
        }
    }

    private void Tint(Color color)
    {
        if (((object?)label) is UIWidget w)
        {
            w.color = color;
        }
    }

    private void ShowCaretNow()
    {
        _caretOn = true;
        _nextBlink = (Vorn.Engine.Engine.Current?.Time.UnscaledTime ?? 0f) + BlinkSeconds;
    }
}
