using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Device;

namespace Vorn.Platform;

/// <summary>
/// The state of the one native keyboard edit, in the shape an input field reads an on-screen keyboard:
/// the current <see cref="text"/>, whether the edit is <see cref="active"/>, whether it is <see cref="done"/>.
/// </summary>
/// <remarks>
/// <para>Thread: main only; the activity's messages arrive on the main thread. The one instance belongs to
/// the current <see cref="PlatformContext"/>.</para>
/// <para>The input field calls <see cref="Open"/> when it is selected, reads <see cref="text"/>,
/// <see cref="active"/> and <see cref="done"/> every frame and sets <see cref="active"/> to false when it
/// loses the selection; the done action removes its focus through <see cref="IKeyboardField.RemoveFocus"/>.
/// Until the widget kit's input field opens it, nothing calls <see cref="Open"/>.</para>
/// </remarks>
public sealed class KeyboardWrapper
{
    private bool _active;

    /// <summary>The current context's wrapper, made on first use.</summary>
    public static KeyboardWrapper Instance => PlatformContext.Current.Keyboard;

    /// <summary>The field being edited; none when no edit is open.</summary>
    public IKeyboardField? mInput { get; private set; }

    /// <summary>The edited text as the native edit line holds it.</summary>
    public string text { get; set; } = "";

    /// <summary>Whether an edit is open. True can only be reached through <see cref="Open"/>; false closes the edit.</summary>
    public bool active
    {
        get => _active;
        set
        {
            _active = value;
            if (value)
            {
                CoreContext.Current.EngineLog.LogError("cant set value to active");
            }
            else
            {
                Close();
            }
        }
    }

    /// <summary>Whether the edit line above the keyboard is hidden; the desktop's edit line is the window's own and always shows.</summary>
    public bool hideInput { get; set; }

    /// <summary>Whether the last edit ended.</summary>
    public bool done { get; private set; }

    /// <summary>Always false: the native keyboard reports no cancel.</summary>
    public bool wasCanceled => false;

    /// <summary>Starts the edit of <paramref name="input"/> and shows the native keyboard with its text.</summary>
    public void Open(IKeyboardField? input, string? content, TouchScreenKeyboardType keyboardType, bool secure, int characterLimit)
    {
        mInput = input;
        text = content ?? "";
        _active = true;
        done = false;
        VORNSDK.Instance?.ShowKeyboard(text, keyboardType, secure, characterLimit);
    }

    /// <summary>The native edit line's text changed (also when no edit is open).</summary>
    public void AfterTextChanged(string content) => text = content ?? "";

    /// <summary>The player pressed the keyboard's done action: the field loses its focus, then the edit closes.</summary>
    public void KeyboardActionDone()
    {
        IKeyboardField? input = mInput;
        if (input is not null && (input is not EngineObject engineObject || EngineObject.IsAlive(engineObject)))
        {
            input.RemoveFocus();
        }

        Close();
    }

    /// <summary>Ends the edit and hides the native keyboard.</summary>
    public void Close()
    {
        mInput = null;
        text = "";
        _active = false;
        done = true;
        VORNSDK.Instance?.HideKeyboard();
    }
}
