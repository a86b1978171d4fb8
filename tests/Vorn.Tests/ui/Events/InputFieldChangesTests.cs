/*
 * Checks how UIInput and ChatInput react to Return, focus changes, forced sets, Arabic text and
 * the native keyboard. A test builds an EventFixture, gets an already focused field from Field,
 * and drives it with Type or, on the mobile fixture, by handing text to KeyboardWrapper. It then
 * compares the field's value, its label and counters fed by the field's event lists. Settings go
 * in through Field's setup callback, because that runs before the field's first frame. Edits take
 * effect over frames, so the frame calls between steps are part of what is checked.
 */
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Platform;
using Vorn.UI;
using static Vorn.Tests.UI.Events.InputFieldTests;

namespace Vorn.Tests.UI.Events;

/// <summary>The makers' input-field changes: Return modes, the kept placeholder, Arabic shaping, the forced set, the native keyboard and the chat line.</summary>
public sealed class InputFieldChangesTests
{
    /// <summary>Multi-line field, the label's line limit, the mode, Ctrl held; whether Return broke the line (else it submitted).</summary>
    [Theory]
    [InlineData(true, 0, UIInput.OnPCReturnKey.Default, false, true)]
    [InlineData(true, 0, UIInput.OnPCReturnKey.Default, true, false)]
    [InlineData(true, 0, UIInput.OnPCReturnKey.NewLine, false, true)]
    [InlineData(true, 0, UIInput.OnPCReturnKey.Submit, false, false)]
    [InlineData(true, 0, UIInput.OnPCReturnKey.Submit, true, true)]
    [InlineData(true, 1, UIInput.OnPCReturnKey.Default, false, false)]
    [InlineData(true, 1, UIInput.OnPCReturnKey.Submit, true, false)]
    [InlineData(false, 0, UIInput.OnPCReturnKey.Default, false, false)]
    public void Return_follows_the_desktop_mode_and_ctrl_turns_it_round(bool multiLine, int lines, UIInput.OnPCReturnKey mode, bool ctrl, bool newLine)
    {
        using var f = new EventFixture();
        int submits = 0;
        UIInput input = Field(f, i =>
        {
            i.multiLine = multiLine;
            // A limit of 1 makes Return submit even in a multi-line field, whatever the mode and
            // with or without Ctrl; with 0 the mode and Ctrl decide.
            i.label!.maxLineCount = lines;
            i.onPCReturnKey = mode;
            EventDelegate.Add(i.onSubmit, () => submits++);
        });
        Type(f, ctrl ? "ab[^Return]" : "ab[Return]");
        // A Return that breaks the line adds "\n" and submits nothing; one that submits leaves
        // "ab" untouched and counts exactly one. The pair is compared together so that doing both
        // at once fails.
        Assert.Equal(newLine ? ("ab\n", 0) : ("ab", 1), (input.value, submits));
        Type(f, "[KeypadEnter]");
        Assert.True(submits >= 1 || newLine);
    }

    [Fact]
    public void A_focused_empty_field_keeps_its_placeholder_in_the_click_colour_only_when_asked()
    {
        using var f = new EventFixture();
        // The flag is set in the setup because Field has already focused the field when it
        // returns, and the placeholder is kept or cleared by then.
        UIInput kept = Field(f, i => i.notClearWhenClick = true);
        Assert.Equal("Your name", kept.label!.text);
        Assert.Equal(kept.clickColor, kept.label.color);
        Type(f, "R");
        Assert.Equal(("R", kept.activeTextColor), (kept.label.text, kept.label.color));

        UIInput plain = Field(f);
        Assert.Equal("", plain.label!.text);
        // The placeholder is read only after a further frame, once the field has let go of its
        // focus.
        plain.RemoveFocus();
        f.Frame();
        Assert.Equal("Your name", plain.label.text);
        Assert.Equal(Color.White, plain.label.color);
    }

    [Fact]
    public void A_forced_set_tells_the_change_list_even_when_the_text_is_the_same()
    {
        using var f = new EventFixture();
        int changes = 0;
        UIInput input = Field(f, i => EventDelegate.Add(i.onChange, () => changes++));
        input.Set("Rex", true);
        // The second Set carries the same text, so it stays silent and the count remains 1.
        // SetForce tells the list both times, which takes the count from 1 to 3.
        input.Set("Rex", true);
        Assert.Equal(1, changes);
        input.SetForce("Rex");
        input.SetForce("Rex");
        Assert.Equal(3, changes);
        // Forcing still filters the text: the tab is dropped, "ab" remains and the caret stands
        // after it at 2. With notify off the count stays at 3.
        input.SetForce("a\tb", notify: false);
        Assert.Equal(("ab", 3, 2), (input.value, changes, input.cursorPosition));
    }

    [Fact]
    public void An_arabic_field_shows_shaped_text_and_keeps_what_was_typed()
    {
        using var f = new EventFixture();
        UIInput input = Field(f, i => i.isSupportArabic = true);
        // Two letters, lam and alef, are typed. The value must keep both, while the label shows
        // the single joined glyph U+FEFB, so code that reads the label instead of the value would
        // get different text.
        Type(f, "لا");
        Assert.Equal("لا", input.value);
        Assert.Equal("\uFEFB", input.label!.text);
    }

    [Fact]
    public void Letting_go_submits_when_asked_and_puts_the_selection_end_at_its_start()
    {
        using var f = new EventFixture();
        int submits = 0;
        UIInput input = Field(f, i =>
        {
            i.submitOnUnselect = true;
            EventDelegate.Add(i.onSubmit, () => submits++);
        });
        // Shift+Home leaves all of "hello" selected, so the start and end of the selection differ
        // before the focus goes. Without that the last check would hold trivially.
        Type(f, "hello[+Home]");
        input.RemoveFocus();
        f.Frame();
        Assert.Equal(1, submits);
        Assert.Equal(input.selectionStart, input.selectionEnd);
    }

    [Fact]
    public void On_a_phone_the_keyboard_opens_a_frame_after_the_selection_and_moves_to_a_second_field()
    {
        using var f = new EventFixture(mobile: true);
        KeyboardWrapper keyboard = KeyboardWrapper.Instance;
        UIInput first = Field(f, i => i.characterLimit = 3);
        Assert.Same(first, keyboard.mInput);
        // The text from the keyboard arrives whole and is cut to the field's limit of 3 by the
        // next frame, so "abcdef" becomes "abc".
        keyboard.AfterTextChanged("abcdef");
        f.Frame();
        Assert.Equal("abc", first.value);

        UIInput second = Field(f);
        // the selection moved in Field's first frame and the keyboard came back for the second field a frame later
        Assert.False(first.isSelected);
        Assert.Same(second, keyboard.mInput);
        Assert.True(keyboard.active);
        Assert.True(UIInput.mWaitForKeyboard);
        f.Frame();
        Assert.False(UIInput.mWaitForKeyboard, "the field stops waiting once the keyboard is active");
        Assert.False(keyboard.hideInput);
    }

    [Fact]
    public void A_chat_line_keeps_its_focus_when_tapped_away_sends_on_enter_and_drops_control_characters()
    {
        using var f = new EventFixture();
        // The target gives the later mouse press something other than the chat line to land on.
        var (send, _) = f.Target("Send", 300, -300, 100, 60);
        var sent = new List<string>();
        ChatInput chat = Field<ChatInput>(f);
        EventDelegate.Add(chat.onSubmit, () => sent.Add(chat.value));

        // The bell and escape characters sit inside and at the end of the text, so the paste shows
        // that both are dropped while the space is kept.
        f.Engine.Clipboard.SetText("hi\u0007 there\u001b");
        Type(f, "[^V]");
        Assert.Equal("hi there", chat.value);
        f.MouseTo(new System.Numerics.Vector2(300, -300));
        f.MouseButton(0, true);
        f.MouseButton(0, false);
        Assert.True(chat.isSelected, "a tap on the send button leaves the chat line focused");
        // Typing after the tap proves that the chat line still takes input, beyond reporting
        // itself selected. Return then sends the text and must leave the focus in place.
        Type(f, "![Return]");
        Assert.Equal(["hi there!"], sent);
        Assert.True(chat.isSelected);

        // Deselect does let the focus go, unlike the tap on another target.
        chat.Deselect();
        Assert.False(chat.isSelected);
        Assert.NotNull(send);
    }

    [Fact]
    public void On_a_phone_a_chat_line_submits_once_on_the_done_action_and_gets_the_keyboard_back()
    {
        using var f = new EventFixture(mobile: true);
        KeyboardWrapper keyboard = KeyboardWrapper.Instance;
        var sent = new List<string>();
        ChatInput chat = Field<ChatInput>(f);
        EventDelegate.Add(chat.onSubmit, () =>
        {
            // The value is recorded before it is cleared; the other way round would store an empty
            // line.
            sent.Add(chat.value);
            chat.value = "";
        });
        keyboard.AfterTextChanged("hello");
        f.Frame();
        keyboard.KeyboardActionDone();
        // Two frames pass so that a repeated submit would show up in the list, and so that the
        // chat line has its selection and keyboard back before they are checked.
        f.Frame();
        f.Frame();
        Assert.Equal(["hello"], sent);
        Assert.True(chat.isSelected);
        Assert.Same(chat, keyboard.mInput);
        Assert.Equal("", keyboard.text);

        // A second text shows that the reopened keyboard still feeds this chat line.
        keyboard.AfterTextChanged("again");
        f.Frame();
        Assert.Equal("again", chat.value);
    }
}
