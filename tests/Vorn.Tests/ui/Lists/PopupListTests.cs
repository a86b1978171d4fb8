/*
 * Exercises UIPopupListAdvanced through simulated mouse and key input and through direct calls.
 * Popup puts the component on a 200 x 40 button, adds the rows and runs a frame; Click and the
 * fixture's Key then drive it. The open drop-down is reached through the static
 * UIPopupListAdvanced.mChild, which Rows reads as well, and the tests take null there to mean that
 * no list is showing. The static isOpen is a separate matter, as it stays true while a closed list
 * fades.
 */
using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Tests.UI.Events;
using Vorn.UI;

namespace Vorn.Tests.UI.Lists;

/// <summary>The drop-down list: its value rules, opening and choosing by pointer and keys, and where it opens.</summary>
public sealed class PopupListTests
{
    /// <summary>
    /// Null until the first call of Popup, then shared by the tests of this class. xUnit runs the
    /// tests of one class one after another, so the lazy creation needs no lock.
    /// </summary>
    private static UIFont s_font = null!;

    /// <summary>
    /// Builds the chooser that the tests share. The setup callback runs after the defaults and the
    /// rows but before the first frame, so it can override any of them and the component's first
    /// frame already sees the result.
    /// </summary>
    private static UIPopupListAdvanced Popup(EventFixture f, float x = 0f, float y = 0f, int rows = 3, Action<UIPopupListAdvanced>? setup = null)
    {
        s_font ??= UIFont.Create("Popup", "DejaVu Sans");
        var (button, _) = f.Target("Chooser", x, y, 200, 40);
        UIPopupListAdvanced popup = button.GameObject.AddComponent<UIPopupListAdvanced>();
        popup.atlas = f.Atlas;
        popup.trueTypeFont = s_font;
        popup.backgroundSprite = popup.highlightSprite = popup.labelSprite = "white";
        // The list is 20 wider than its button, so centre, left and right alignment give different
        // edges in the placement cases.
        popup.backgroundWidth = 220;
        popup.labelWidth = popup.labelSpriteWidth = popup.highlightWidth = 200;
        popup.labelHeight = popup.labelSpriteHeight = popup.highlightHeight = 40;
        // Without animation the tests can read colours and scales right after the input. The fade
        // test switches it on through setup.
        popup.isAnimated = false;
        // Differs from the white of the other rows, because the tests recognise the highlighted
        // row by its label's colour.
        popup.highLightTextColor = new Color(1f, 0.8f, 0f, 1f);
        popup.textColor = Color.White;
        for (int i = 0; i < rows; i++)
        {
            popup.AddItem("Row " + i);
        }

        setup?.Invoke(popup);
        f.Frame();
        return popup;
    }

    /// <summary>
    /// The point is in the UI root's units, the same ones that place the targets, so a button made
    /// at (0, 100) is clicked at (0, 100). Press and release happen at one spot, which makes it a
    /// click and not a drag.
    /// </summary>
    private static void Click(EventFixture f, Vector2 at, int button = 0)
    {
        f.MouseTo(at);
        f.MouseButton(button, true);
        f.MouseButton(button, false);
    }

    /// <summary>
    /// Gives the row labels in hierarchy order, or an empty array when no list is open. The array
    /// is a snapshot, so a test may keep it while the highlight moves but has to ask again after
    /// the list reopens.
    /// </summary>
    private static UILabel[] Rows() =>
        UIPopupListAdvanced.mChild is { } child ? child.GetComponentsInChildren<UILabel>() : [];

    /// <summary>
    /// Converts a world position to the root's units, which Click expects, and drops z.
    /// </summary>
    private static Vector2 UiPoint(EventFixture f, Transform t)
    {
        Vector3 p = f.RootObject.Transform.InverseTransformPoint(t.Position);
        return new Vector2(p.X, p.Y);
    }

    private static Vector3 InRoot(EventFixture f, Vector3 world) => f.RootObject.Transform.InverseTransformPoint(world);

    [Fact]
    public void Values_run_the_callbacks_only_when_they_change_and_fall_back_without_keep_value()
    {
        using var f = new EventFixture();
        var seen = new List<string>();
        UIPopupListAdvanced popup = Popup(f, rows: 0);
        // The callback reads popup.value at the moment it runs. The expected order below therefore
        // shows two things: onChange comes before the row's own callback, and the value is still
        // set while both run.
        popup.AddItem("Amber", () => seen.Add("row Amber read " + popup.value));
        popup.AddItem("Moss", 7, null);
        popup.onChange.Add(new EventDelegate(() => seen.Add("change " + UIPopupListAdvanced.current!.value)));

        popup.value = "Amber";
        Assert.Equal(["change Amber", "row Amber read Amber"], seen);
        // Without keepValue the choice lasts only as long as its callbacks; afterwards the value
        // is null again.
        Assert.Null(popup.value);

        popup.keepValue = true;
        popup.value = "Moss";
        Assert.Equal(7, popup.data);
        Assert.Null(popup.callback);
        seen.Clear();
        // Neither setting the value it already has nor clearing it to null counts as a change that
        // runs callbacks, though null does clear the value.
        popup.value = "Moss";
        popup.value = null;
        Assert.Empty(seen);
        Assert.Null(popup.value);

        popup.value = "Amber";
        // Amber was added without data, so its text serves as its data. That is why
        // RemoveItemByData finds it by "Amber" below.
        Assert.Equal("Amber", popup.data);
        popup.RemoveItemByData("Amber");
        // Texts, data and callbacks are parallel lists, so a removal has to take the same place
        // out of all three. Removing an unknown text leaves them alone.
        Assert.Equal(["Moss"], popup.items);
        Assert.Equal([(object?)7], popup.itemData);
        Assert.Single(popup.itemCallbacks);
        popup.RemoveItem("Nothing");
        Assert.Single(popup.items);
    }

    [Fact]
    public void A_failing_change_handler_leaves_the_list_usable()
    {
        using var f = new EventFixture();
        UIPopupListAdvanced popup = Popup(f);
        int calls = 0;
        popup.onChange.Add(new EventDelegate(() =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        }));
        // The handler's exception must not reach this caller, or the second assignment would never
        // run. Afterwards current has to be null again in spite of the throw, and the index is -1
        // because no value is kept.
        popup.value = "Row 1";
        popup.value = "Row 2";
        Assert.Equal(2, calls);
        Assert.Null(UIPopupListAdvanced.current);
        Assert.Equal(-1, popup.GetCurrentIndex());
    }

    [Fact]
    public void A_click_opens_the_list_with_the_first_row_highlighted_and_a_row_click_chooses()
    {
        using var f = new EventFixture();
        UIPopupListAdvanced popup = Popup(f, 0, 100);
        string? chosen = null;
        popup.onSelectionChange = v => chosen = v;
        bool? active = null;
        popup.activeChangeDelegate = a => active = a;

        Click(f, new Vector2(0, 100));
        Assert.NotNull(UIPopupListAdvanced.mChild);
        Assert.Equal("Drop-down List", UIPopupListAdvanced.mChild!.Name);
        Assert.True(active);
        UILabel[] rows = Rows();
        Assert.Equal(["0", "1", "2"], rows.Select(r => r.GameObject.Name));
        Assert.Equal(popup.highLightTextColor, rows[0].color);
        // The first child of a highlighted row's label is shrunk to almost nothing, and returns to
        // full scale when the highlight leaves, as the arrow key test checks.
        Assert.Equal(new Vector3(0.001f), rows[0].Transform.GetChild(0).LocalScale);
        Assert.Equal(Color.White, rows[1].color);

        // The click point is taken from the row itself, so the test does not depend on where the
        // list was placed.
        Click(f, UiPoint(f, rows[2].Transform));
        Assert.Equal("Row 2", chosen);
        Assert.Null(UIPopupListAdvanced.mChild);
        Assert.False(active);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Arrow_keys_move_the_highlight_within_the_rows_and_submit_chooses_it()
    {
        using var f = new EventFixture();
        UIPopupListAdvanced popup = Popup(f, 0, 100);
        string? chosen = null;
        popup.onSelectionChange = v => chosen = v;
        Click(f, new Vector2(0, 100));
        UILabel[] rows = Rows();

        // The highlight starts on row 0 and stops at both ends without wrapping. Up leaves it on
        // 0, then three times down gives 1, 2 and 2.
        f.Key(KeyCode.UpArrow);
        Assert.Equal(popup.highLightTextColor, rows[0].color);
        f.Key(KeyCode.DownArrow);
        f.Key(KeyCode.DownArrow);
        f.Key(KeyCode.DownArrow);
        Assert.Equal(popup.highLightTextColor, rows[2].color);
        Assert.Equal(Color.White, rows[0].color);
        Assert.Equal(Vector3.One, rows[0].Transform.GetChild(0).LocalScale);

        f.Key(KeyCode.Return);
        Assert.Equal("Row 2", chosen);
        Assert.Null(UIPopupListAdvanced.mChild);
    }

    [Fact]
    public void The_cancel_key_and_a_click_elsewhere_close_the_list_without_choosing()
    {
        using var f = new EventFixture();
        UIPopupListAdvanced popup = Popup(f, 0, 100);
        f.Target("Elsewhere", -400, -300, 100, 60);
        int chosen = 0;
        popup.onSelectionChange = _ => chosen++;
        Click(f, new Vector2(0, 100));
        f.Key(KeyCode.Escape);
        Assert.Null(UIPopupListAdvanced.mChild);

        // Half a second outlasts the close fade, so the next click meets a list that is fully
        // closed and opens it anew.
        f.Frame(0.5);
        Click(f, new Vector2(0, 100));
        Assert.NotNull(UIPopupListAdvanced.mChild);
        Click(f, new Vector2(-400, -300));
        f.Frame();
        Assert.Null(UIPopupListAdvanced.mChild);
        Assert.Equal(0, chosen);
    }

    [Fact]
    public void A_right_click_list_opens_only_for_the_right_button()
    {
        using var f = new EventFixture();
        Popup(f, 0, 100, setup: p => p.openOn = UIPopupListAdvanced.OpenOn.RightClick);
        // The left click goes first: had it opened the list, the null check would fail before the
        // right click could hide it.
        Click(f, new Vector2(0, 100));
        Assert.Null(UIPopupListAdvanced.mChild);
        Click(f, new Vector2(0, 100), button: 1);
        Assert.NotNull(UIPopupListAdvanced.mChild);
    }

    [Fact]
    public void An_empty_list_or_one_without_a_font_does_not_open()
    {
        using var f = new EventFixture();
        // The two obstacles are tested one at a time: first no rows with a font, then one row
        // without a font. Calling Show directly rules out a missed click as the reason why nothing
        // opened, and neither case may log an error.
        UIPopupListAdvanced empty = Popup(f, 0, 100, rows: 0);
        empty.Show();
        Assert.Null(UIPopupListAdvanced.mChild);
        empty.AddItem("One");
        empty.trueTypeFont = null;
        empty.Show();
        Assert.Null(UIPopupListAdvanced.mChild);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(true, 0.15)]
    [InlineData(false, 0.1)]
    public void The_list_counts_as_open_until_its_close_has_faded(bool animated, double fade)
    {
        using var f = new EventFixture();
        UIPopupListAdvanced popup = Popup(f, 0, 100, setup: p => p.isAnimated = animated);
        popup.Show();
        Assert.True(UIPopupListAdvanced.isOpen);
        popup.CloseSelf();
        Assert.True(UIPopupListAdvanced.isOpen);
        // The two frames lie on either side of the end of the fade. With 0.15 they reach 0.12
        // (still open) and 0.17 (closed); with 0.1 they reach 0.07 and 0.12.
        f.Frame(fade - 0.03);
        Assert.True(UIPopupListAdvanced.isOpen);
        f.Frame(0.05);
        Assert.False(UIPopupListAdvanced.isOpen);
    }

    [Fact]
    public void Twenty_rows_of_sixty_in_a_separate_panel_shrink_to_fit_a_720_high_screen()
    {
        using var f = new EventFixture();
        UIPopupListAdvanced popup = Popup(f, rows: 20, setup: p =>
        {
            p.labelHeight = 50;
            p.padding = new Vector2Int(0, 5);
        });
        // A row takes its label height plus the vertical padding on both sides, 50 + 2 * 5 = 60.
        // Twenty rows need 1200, so fitting them into 720 takes a scale of 720 / 1200 = 0.6.
        Assert.Equal(60, popup.unitHeight);
        Assert.Equal(0.6f, popup.fitScale, 5);
    }

    /// <summary>Button place, alignment, where it opens; the drop-down's left, right and top or bottom edge.</summary>
    public static TheoryData<float, float, UIPopupListAdvanced.DropListAlignment, UIPopupListAdvanced.Position, float, float, float> Placements => new()
    {
        // a 200 x 40 button at (x, y); the list is 220 wide and 3 rows of 40 high, 2 below the button's bottom
        { 0, 200, UIPopupListAdvanced.DropListAlignment.Center, UIPopupListAdvanced.Position.Below, -110, 110, 178 },
        { 0, 200, UIPopupListAdvanced.DropListAlignment.Left, UIPopupListAdvanced.Position.Below, -100, 120, 178 },
        { 0, 200, UIPopupListAdvanced.DropListAlignment.Right, UIPopupListAdvanced.Position.Below, -120, 100, 178 },
        // above: the bottom edge sits 2 over the button's top
        { 0, -200, UIPopupListAdvanced.DropListAlignment.Center, UIPopupListAdvanced.Position.Above, -110, 110, -178 },
        // chosen by the button's place: low on the screen opens above
        { 0, -200, UIPopupListAdvanced.DropListAlignment.Center, UIPopupListAdvanced.Position.Auto, -110, 110, -178 },
        // near the right edge (640) the list moves back on screen; near the bottom it would go off, above it fits
        { 580, 200, UIPopupListAdvanced.DropListAlignment.Left, UIPopupListAdvanced.Position.Below, 420, 640, 178 },
        { -590, 200, UIPopupListAdvanced.DropListAlignment.Right, UIPopupListAdvanced.Position.Below, -640, -420, 178 },
        { 0, -300, UIPopupListAdvanced.DropListAlignment.Center, UIPopupListAdvanced.Position.Below, -110, 110, -240 },
    };

    /// <summary>
    /// Takes each placement and compares the background's edges in root units. Below, the top edge
    /// is the button's bottom less the gap: 200 - 20 - 2 = 178. With the button at x = 580, left
    /// alignment would span 480 to 700, so the list moves 60 back to 420..640. The edge value is
    /// the list's top when it opens below and its bottom when it opens above.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void The_list_lines_up_with_its_button_and_stays_on_screen(float x, float y, UIPopupListAdvanced.DropListAlignment alignment,
        UIPopupListAdvanced.Position where, float left, float right, float edge)
    {
        using var f = new EventFixture();
        UIPopupListAdvanced popup = Popup(f, x, y, setup: p =>
        {
            p.dropListAlignment = alignment;
            p.position = where;
        });
        popup.Show();
        GameObject child = UIPopupListAdvanced.mChild!;
        f.Frame();
        // Takes the first sprite in hierarchy order as the background, so the test depends on the
        // background coming before the other sprites of the list.
        UIWidget background = child.GetComponentsInChildren<UISprite>()[0];
        Vector3[] corners = Array.ConvertAll(background.worldCorners, c => InRoot(f, c));
        Assert.Equal(left, corners[0].X, 2);
        Assert.Equal(right, corners[2].X, 2);
        // Mirrors the expected choice for Auto, which is to open above when the button is in the
        // lower half. The remaining branches are for lists below the button, where the edge -240
        // only marks the case that is pushed up; its bottom edge is checked instead.
        bool above = where == UIPopupListAdvanced.Position.Above || (where == UIPopupListAdvanced.Position.Auto && y < 0);
        if (above)
        {
            Assert.Equal(edge, corners[0].Y, 2);
        }
        else if (edge == -240)
        {
            // kept on screen: the box comes up to the screen's bottom; the 2 of gap under the button is not part of it
            Assert.Equal(-362f, corners[0].Y, 2);
        }
        else
        {
            Assert.Equal(edge, corners[1].Y, 2);
        }

        // The list hangs under the UI root and not under its button.
        Assert.Same(f.RootObject.Transform, child.Transform.Parent);
    }

    [Fact]
    public void The_show_message_opens_the_list_and_its_receiving_label_shows_the_choice()
    {
        using var f = new EventFixture();
        UIPopupListAdvanced popup = Popup(f, 0, 100);
        var labelObject = new GameObject("Shown");
        labelObject.Transform.SetParent(popup.Transform, false);
        UILabel shown = labelObject.AddComponent<UILabel>();
        popup.eventReceiver = labelObject;
        popup.functionName = "SetCurrentSelection";
        // Both links here go by name: "Show" reaches the popup and "SetCurrentSelection" the
        // label. Renaming either method would still compile and fail only at run time.
        popup.GameObject.SendMessage("Show");
        Assert.NotNull(UIPopupListAdvanced.mChild);
        f.Key(KeyCode.DownArrow);
        f.Key(KeyCode.Return);
        Assert.Equal("Row 1", shown.text);
        // Nothing is kept in the popup, so the label has to receive the choice while it is being
        // made.
        Assert.Null(popup.value);
    }
}
