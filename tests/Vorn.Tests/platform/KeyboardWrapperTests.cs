/*
 * Drives the keyboard wrapper through a whole edit: opening for a field, typing, the done action
 * and closing. `Open` sets up the fixture, the bridge and a field, then opens the shared
 * `KeyboardWrapper.Instance`; `Press` and injected text act as the user. Typed input goes through
 * the activity and needs two frames to show in the wrapper's text, while direct calls to the
 * bridge act at once. `InputField` counts how often it is told to give up focus.
 */
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Engine.Logging;
using Vorn.Engine.Scene;
using Vorn.Platform;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Platform;

/// <summary>The native keyboard's edit as an input field sees it, over the window's own text input on the desktop.</summary>
public class KeyboardWrapperTests
{
    private sealed class InputField : Behaviour, IKeyboardField
    {
        public int FocusRemoved { get; private set; }

        public void RemoveFocus() => FocusRemoved++;
    }

    /// <summary>
    /// The bridge is created before the edit opens. The caller must dispose the returned fixture.
    /// </summary>
    private static (StartupFixture F, KeyboardWrapper Keyboard, InputField Field) Open(string content, int limit = 0)
    {
        var f = new StartupFixture();
        new GameObject(DesktopActivity.DefaultTarget).AddComponent<VORNSDK>();
        InputField field = new GameObject("input").AddComponent<InputField>();
        KeyboardWrapper keyboard = KeyboardWrapper.Instance;
        keyboard.Open(field, content, TouchScreenKeyboardType.EmailAddress, secure: true, characterLimit: limit);
        return (f, keyboard, field);
    }

    /// <summary>
    /// The key is down for one frame, and its release is left for the next. Callers run that
    /// further frame before they read the result.
    /// </summary>
    private static void Press(StartupFixture f, KeyCode key)
    {
        f.Engine.Input.InjectKey(key, true);
        f.RunFrame();
        f.Engine.Input.InjectKey(key, false);
    }

    [Fact]
    public void Typing_in_the_window_reaches_the_text_and_the_done_action_ends_the_edit()
    {
        var (f, keyboard, field) = Open("ab", limit: 5);
        using (f)
        {
            NativeCall shown = Assert.Single(f.Activity.CallsTo("showKeyboardWithEdit"));
            // The values are the content, `EmailAddress` as 7, the secure flag and the character
            // limit.
            Assert.Equal("\"ab\", 7, true, 5", string.Join(", ", shown.Args));
            Assert.True(keyboard.active);
            Assert.False(keyboard.done);

            // With "ab" present and a limit of 5, three of the five typed characters fit, so "fg"
            // is cut off.
            f.Engine.Input.InjectText("cdéfg");
            f.RunFrame();
            Assert.Equal("ab", keyboard.text);
            f.RunFrame();
            Assert.Equal("abcdé", keyboard.text);

            Press(f, KeyCode.Backspace);
            f.RunFrame();
            Assert.Equal("abcd", keyboard.text);

            Press(f, KeyCode.Return);
            f.RunFrame();
            // Ending the edit clears the text, so the typed "abcd" can no longer be read from the
            // wrapper.
            Assert.Equal((false, true, "", false), (keyboard.active, keyboard.done, keyboard.text, keyboard.wasCanceled));
            Assert.Equal(1, field.FocusRemoved);
            Assert.Null(keyboard.mInput);
            Assert.NotEmpty(f.Activity.CallsTo("closeKeyboard"));
            Assert.False(f.Activity.IsKeyboardOpen);
        }
    }

    [Fact]
    public void A_done_action_after_the_field_is_gone_only_closes_the_edit()
    {
        var (f, keyboard, field) = Open("x");
        using (f)
        {
            // The field is destroyed at once, so the done action finds no live field and must
            // still close the keyboard.
            EngineObject.DestroyImmediate(field.GameObject);
            VORNSDK.Instance!.KeyboardActionDone("");

            Assert.Equal(0, field.FocusRemoved);
            Assert.Equal((false, true, ""), (keyboard.active, keyboard.done, keyboard.text));
            Assert.Single(f.Activity.CallsTo("closeKeyboard"));
        }
    }

    [Fact]
    public void Setting_active_true_logs_the_error_and_shows_no_keyboard_and_false_closes()
    {
        using var f = new StartupFixture();
        new GameObject(DesktopActivity.DefaultTarget).AddComponent<VORNSDK>();
        KeyboardWrapper keyboard = KeyboardWrapper.Instance;

        // The setter logs an error, yet the flag does read true afterwards; no native call is
        // made.
        keyboard.active = true;
        Assert.True(keyboard.active);
        Assert.Contains(f.Core.Log.Entries, e => e.Type == LogType.Error && e.Text == "cant set value to active");
        Assert.Empty(f.Activity.CallsTo("showKeyboardWithEdit"));

        // Text from the bridge is taken over even though no field was opened.
        VORNSDK.Instance!.AfterTextChanged("typed while closed");
        Assert.Equal("typed while closed", keyboard.text);

        keyboard.active = false;
        Assert.Equal((false, true, ""), (keyboard.active, keyboard.done, keyboard.text));
        Assert.Single(f.Activity.CallsTo("closeKeyboard"));
    }

    [Fact]
    public void Opening_again_replaces_the_field_and_the_text()
    {
        var (f, keyboard, _) = Open("first");
        using (f)
        {
            InputField second = new GameObject("second").AddComponent<InputField>();
            keyboard.Open(second, "second", TouchScreenKeyboardType.Default, false, 0);
            // The done action goes to the field opened last, and no close is needed between the
            // two openings.
            VORNSDK.Instance!.KeyboardActionDone("");

            Assert.Equal(1, second.FocusRemoved);
            Assert.Equal(2, f.Activity.CallsTo("showKeyboardWithEdit").Length);
        }
    }
}
