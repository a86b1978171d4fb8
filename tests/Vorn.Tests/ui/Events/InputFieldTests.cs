/*
 * Drives UIInput through injected keys, text, the clipboard and the phone keyboard, and checks the
 * value, caret, label and stored preference that result. Field builds a focused input under the
 * fixture's root, and Type turns a short step string into injected input with a frame after each
 * text run. The other input-field tests use both helpers too, so a change to their frame counts or
 * step syntax reaches those as well. Validation is checked along three routes, typing, setting the
 * value and inserting, which have to agree.
 */
using Vorn.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Scene;
using Vorn.Platform;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>Editing in an input field: the caret and selection keys, the clipboard, validation, limits, passwords and saving.</summary>
public sealed class InputFieldTests
{
    internal static UIInput Field(EventFixture f, Action<UIInput>? setup = null) => Field<UIInput>(f, setup);

    /// <summary>
    /// Builds a field with a child label and returns it focused. The label and its placeholder text
    /// are assigned before the setup runs, so a setup may change the label. The setup in turn runs
    /// before the first frame, so the field starts with its rule, limit and save key in place. The
    /// selection follows in a second frame, which also gives the phone keyboard time to open.
    /// </summary>
    internal static T Field<T>(EventFixture f, Action<T>? setup = null)
        where T : UIInput, new()
    {
        var go = new GameObject("Field") { Layer = f.RootObject.Layer };
        go.Transform.SetParent(f.RootObject.Transform, false);
        var labelObject = new GameObject("Label");
        labelObject.Transform.SetParent(go.Transform, false);
        T input = go.AddComponent<T>();
        input.label = labelObject.AddComponent<UILabel>();
        input.label.text = "Your name";
        setup?.Invoke(input);
        f.Frame();
        input.isSelected = true;
        f.Frame();
        return input;
    }

    /// <summary>Steps: plain text is typed; "[Key]" presses a key, "[^Key]" with Ctrl, "[+Key]" with Shift.</summary>
    internal static void Type(EventFixture f, string steps)
    {
        // For "ab[^Return]" the text "ab" goes in first. The bracket at 2 closes at 10, so the key
        // is "^Return": Ctrl goes down, Return is pressed, Ctrl comes up and the scan ends at 11.
        // A bracket has to be closed and hold a KeyCode name, otherwise the helper throws, and a
        // literal "[" cannot be typed.
        int i = 0;
        while (i < steps.Length)
        {
            if (steps[i] == '[')
            {
                int end = steps.IndexOf(']', i);
                string key = steps[(i + 1)..end];
                // Only the first character inside the brackets counts as a modifier; "^" and "+"
                // outside brackets are typed as plain text.
                KeyCode? modifier = key[0] == '^' ? KeyCode.LeftControl : key[0] == '+' ? KeyCode.LeftShift : null;
                if (modifier is { } m)
                {
                    // The modifier goes down before the key so that it is already held when the
                    // key is handled.
                    f.Input.InjectKey(m, true);
                    key = key[1..];
                }

                f.Key(Enum.Parse<KeyCode>(key));
                if (modifier is { } released)
                {
                    f.Input.InjectKey(released, false);
                    // The extra frame lets the release take effect before the next step, which
                    // could otherwise be read as still modified.
                    f.Frame();
                }

                i = end + 1;
                continue;
            }

            int next = steps.IndexOf('[', i);
            // A run of text is injected in one go with one frame after it, so the field receives
            // several characters at once. The run is never empty here, because the current
            // character is not a bracket, so the loop advances.
            string text = next < 0 ? steps[i..] : steps[i..next];
            f.Input.InjectText(text);
            f.Frame();
            i += text.Length;
        }
    }

    /// <summary>Keys typed into an empty field; its value and caret after them.</summary>
    [Theory]
    [InlineData("hello[LeftArrow][LeftArrow]X", "helXlo", 4)]
    [InlineData("hello[Home]Y[End]Z", "YhelloZ", 7)]
    [InlineData("hello[Backspace][Home][Delete]", "ell", 0)]
    [InlineData("hello[+LeftArrow][+LeftArrow]p", "help", 4)]
    [InlineData("hello[^A][Backspace]", "", 0)]
    [InlineData("hello[+Home][RightArrow]!", "hello!", 6)]
    [InlineData("ab\U0001F600c[LeftArrow][LeftArrow][Backspace]", "a\U0001F600c", 1)]
    [InlineData("ab\U0001F600c[LeftArrow][Backspace]", "abc", 2)]
    public void Keys_move_the_caret_select_and_edit(string keys, string value, int caret)
    {
        // In "hello[+LeftArrow][+LeftArrow]p" the selection "lo" is replaced, giving "help" with
        // the caret at 4. The emoji takes two UTF-16 units, and the caret counts units but never
        // stops between them: in the row with two left arrows it goes from 5 to 4 to 2, and
        // Backspace then removes "b".
        using var f = new EventFixture();
        UIInput input = Field(f);
        Type(f, keys);
        Assert.Equal(value, input.value);
        Assert.Equal(caret, input.cursorPosition);
        Assert.Equal(value, input.label!.text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_windows_clipboard()
    {
        using var f = new EventFixture();
        UIInput input = Field(f);
        // Home and three shifted arrows select "hel". End then drops the selection and moves the
        // caret to 5, since a paste over the selection would replace it instead of appending.
        Type(f, "hello[Home][+RightArrow][+RightArrow][+RightArrow][^C][End][^V]");
        Assert.Equal("hellohel", input.value);
        Assert.Equal("hel", f.Engine.Clipboard.GetText());
        Type(f, "[^A][^X]");
        Assert.Equal("", input.value);
        Assert.Equal("hellohel", f.Engine.Clipboard.GetText());
    }

    /// <summary>A rule, the text typed (or pasted), the value kept.</summary>
    [Theory]
    [InlineData(UIInput.Validation.Integer, "-12-3a4", "-1234")]
    [InlineData(UIInput.Validation.Float, "1.2.3", "1.23")]
    [InlineData(UIInput.Validation.Float, "-.5-", "-.5")]
    [InlineData(UIInput.Validation.Alphanumeric, "a b_c9é", "abc9")]
    [InlineData(UIInput.Validation.Username, "AbC_1", "abc1")]
    [InlineData(UIInput.Validation.Name, "john  o'ne'il", "John O'neil")]
    [InlineData(UIInput.Validation.Filename, "a/b:c*d?.txt", "abcd.txt")]
    [InlineData(UIInput.Validation.None, "tab\there", "tabhere")]
    public void Typed_text_is_checked_by_the_fields_rule(UIInput.Validation rule, string typed, string kept)
    {
        using var f = new EventFixture();
        UIInput input = Field(f, i => i.validation = rule);
        Type(f, typed);
        Assert.Equal(kept, input.value);
        // Setting the whole string must filter it as typing does. For the integer rule "-12-3a4"
        // keeps the leading minus, then loses the second minus and the letter, which leaves
        // "-1234".
        input.value = typed;
        Assert.Equal(kept, input.value);
        // a paste is checked character by character against the text as it stands, as typing is
        input.value = "";
        input.Insert(typed);
        Assert.Equal(kept, input.value);
    }

    /// <summary>A rule, the text standing, the caret, the text pasted there.</summary>
    [Theory]
    [InlineData(UIInput.Validation.Name, "Ann Lee", 3, " o'x y")]
    [InlineData(UIInput.Validation.Name, "Ann O'lee", 3, "'b c")]
    [InlineData(UIInput.Validation.Float, "1.5", 0, "-2.-7")]
    [InlineData(UIInput.Validation.Integer, "-15", 1, "-2a3")]
    public void A_paste_inside_text_sees_its_neighbours_and_marks_as_typing_there_would(UIInput.Validation rule, string standing, int caret, string pasted)
    {
        using var f = new EventFixture();
        UIInput input = Field(f, i => i.validation = rule);
        string expected = standing;
        int at = caret;
        // The expected text is built by playing the paste as single keystrokes. Validate returns
        // '\0' for a refused character, which moves nothing. An accepted one goes in as returned,
        // since the rule may change its case, and the position advances. Pasting "-2a3" into "-15"
        // at 1 keeps only the digits and gives "-2315".
        foreach (char c in pasted)
        {
            char accepted = UIInput.Validate(rule, expected, at, c);
            if (accepted != '\0')
            {
                expected = expected.Insert(at++, accepted.ToString());
            }
        }

        input.value = standing;
        // Insert works at the caret, so the caret is placed after the value is set and before the
        // paste.
        input.cursorPosition = caret;
        input.Insert(pasted);

        Assert.Equal(expected, input.value);
    }

    [Fact]
    public void A_limit_holds_for_typing_pasting_and_setting_and_a_custom_check_decides_each_character()
    {
        using var f = new EventFixture();
        UIInput input = Field(f, i => i.characterLimit = 5);
        Type(f, "abcdefg");
        Assert.Equal("abcde", input.value);
        f.Engine.Clipboard.SetText("XYZ");
        // The caret moves from 5 to 4 and Backspace removes "d", leaving "abce" with room for one
        // character. Only "X" of the pasted "XYZ" fits.
        Type(f, "[LeftArrow][Backspace][^V]");
        Assert.Equal("abcXe", input.value);
        // The emoji is a surrogate pair, so the text is six units long. Cutting at 5 would split
        // the pair, so the whole emoji is dropped and four characters remain.
        input.value = "1234\U0001F600";
        Assert.Equal("1234", input.value);

        // The position passed in is that in the text kept so far. In "aqbq" the "a" at 0 becomes
        // "A", both "q" are refused, and "b" goes in at 1.
        input.onValidate = (text, at, c) => at == 0 ? char.ToUpperInvariant(c) : c == 'q' ? '\0' : c;
        input.value = "";
        Type(f, "aqbq");
        Assert.Equal("Ab", input.value);
    }

    [Fact]
    public void A_password_shows_stars_is_never_copied_and_never_saved()
    {
        using var f = new EventFixture();
        UIInput input = Field(f, i =>
        {
            i.inputType = UIInput.InputType.Password;
            i.savedAs = "login.password";
        });
        // Known text is put in the clipboard first, so a copy that went through would be seen to
        // replace it.
        f.Engine.Clipboard.SetText("before");
        // Return submits, the step after which an ordinary field with a save key has its value
        // stored, so the missing key below means something.
        Type(f, "s3cret[^A][^C][Return]");
        Assert.Equal("s3cret", input.value);
        Assert.Equal("******", input.label!.text);
        Assert.Equal("before", f.Engine.Clipboard.GetText());
        Assert.False(CoreContext.Current.EnginePrefs.HasKey("login.password"));
    }

    [Fact]
    public void Return_submits_a_single_line_and_breaks_a_multi_line_field_unless_ctrl_is_held()
    {
        using var f = new EventFixture();
        int submits = 0;
        UIInput single = Field(f, i => EventDelegate.Add(i.onSubmit, () => submits++));
        Type(f, "one[Return]");
        Assert.Equal((1, "one"), (submits, single.value));

        UIInput multi = Field(f, i =>
        {
            i.multiLine = true;
            EventDelegate.Add(i.onSubmit, () => submits++);
        });
        Type(f, "a[Return]b[^Return]");
        Assert.Equal("a\nb", multi.value);
        // Both fields add to one counter: one submit came from the single line and one from
        // Ctrl+Return. The plain Return in the multi-line field added none.
        Assert.Equal(2, submits);
    }

    [Fact]
    public void A_saved_value_comes_back_in_a_new_field_and_the_placeholder_shows_while_empty()
    {
        using var f = new EventFixture();
        UIInput first = Field(f, i => i.savedAs = "player.name");
        Type(f, "Rex[Return][Escape]");
        Assert.False(first.isSelected);
        Assert.Equal("Rex", CoreContext.Current.EnginePrefs.GetString("player.name", ""));

        // This field is built by hand and never selected, because a focused empty field shows an
        // empty label instead of its placeholder.
        var go = new GameObject("Second");
        UIInput second = go.AddComponent<UIInput>();
        second.label = new GameObject("L").AddComponent<UILabel>();
        second.label.text = "Your name";
        // The key has to be set before the first frame, by the end of which the stored value has
        // been loaded.
        second.savedAs = "player.name";
        f.Frame();
        Assert.Equal("Rex", second.value);
        second.value = "";
        Assert.Equal("Your name", second.label.text);
    }

    [Fact]
    public void On_a_phone_the_edit_goes_through_the_native_keyboard_and_its_done_action_submits()
    {
        using var f = new EventFixture(mobile: true);
        int submits = 0;
        UIInput input = Field(f, i =>
        {
            i.validation = UIInput.Validation.Integer;
            EventDelegate.Add(i.onSubmit, () => submits++);
        });
        KeyboardWrapper keyboard = KeyboardWrapper.Instance;
        Assert.Same(input, keyboard.mInput);
        Assert.True(keyboard.active);

        keyboard.AfterTextChanged("12a3");
        f.Frame();
        Assert.Equal("123", input.value);
        // While the phone keyboard does the editing, text injected as typed input is ignored, so
        // the "9" must not appear.
        f.Input.InjectText("9");
        f.Frame();
        Assert.Equal("123", input.value);

        // By the next frame the done action has submitted once, released the focus and closed the
        // keyboard.
        keyboard.KeyboardActionDone();
        f.Frame();
        Assert.Equal(1, submits);
        Assert.False(input.isSelected);
        Assert.False(keyboard.active);
    }
}
