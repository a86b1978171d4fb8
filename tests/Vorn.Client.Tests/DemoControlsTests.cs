/*
 * Drives the demo's two pages of controls in two ways. The in-process tests inject mouse, key and
 * text input into a DemoRun, step frames so that the scripts can react, and read both the widgets
 * and the printed lines. The display tests append Lua to the main script, run the client as a
 * process and compare its screenshot with a reference. In the first kind the steps build on each
 * other within a test: a window must be open before its parts are tapped, and focus decides where
 * typed text goes.
 */
using System.Numerics;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.TestSupport;
using Vorn.UI;

namespace Vorn.Client.Tests;

/// <summary>The demo's controls as the scripts wire them: taps, drags, keys and text through the kit's event camera.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoControlsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-controls-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A missing child fails here with its path named, rather than as a null reference further on.
    /// </summary>
    private static GameObject Part(string path) =>
        GameObject.Find("ControlsScreen")!.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException(path + " is not on the controls screen");

    /// <summary>
    /// Gives the screen point of a widget at half its height and at a chosen fraction of its width.
    /// With corners at x -100 and 100, an alongX of 0.75 gives x 50. The point is taken through the
    /// camera under the loading UI's tag and holds only until the widget moves.
    /// </summary>
    internal static Vector2 ScreenOf(GameObject go, float alongX = 0.5f)
    {
        Camera ui = GameObject.FindWithTag(FirstScene.LoadingUITag)!.GetComponentInChildren<Camera>()!;
        Vector3[] corners = go.GetComponent<UIWidget>()!.worldCorners;
        Vector3 world = Vector3.Lerp(corners[0], corners[2], 0.5f);
        world.X = corners[0].X + ((corners[2].X - corners[0].X) * alongX);
        Vector3 screen = ui.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// A copy of the direct children in child order, which need not be their order on the screen
    /// once rows have been recycled.
    /// </summary>
    private static Transform[] Rows(Transform content) => Enumerable.Range(0, content.ChildCount).Select(content.GetChild).ToArray();

    /// <summary>
    /// Moves the pointer, then holds the button for one frame and releases it in the next, so that
    /// the event camera sees a press and a release as separate events.
    /// </summary>
    internal static void Tap(DemoRun run, Vector2 at)
    {
        run.Engine.Input.InjectMousePosition(at);
        run.Engine.Input.InjectMouseButton(0, true);
        run.Frames(1);
        run.Engine.Input.InjectMouseButton(0, false);
        run.Frames(1);
    }

    [Fact]
    public void Taps_drags_and_typing_reach_the_controls_and_the_script_answers_each()
    {
        // The using declaration ends the run when the test body ends, before Dispose deletes the
        // folder under it.
        using var run = new DemoRun(_root);
        run.Frames(2);

        Tap(run, ScreenOf(Part("Sound Button")));
        Assert.Contains("demo controls: the sound button plays the UI click", run.Printed, StringComparison.Ordinal);

        // the list opens with its first places shown: the icons in turn, the bars filled to the place
        GameObject window = Part("List Window");
        Tap(run, ScreenOf(Part("List Button")));
        Assert.True(window.ActiveSelf);
        // The rows are read only after the opened list has had two frames to fill and place them.
        run.Frames(2);
        Transform content = Part("List Window/List/Content").Transform;
        // Rows lie 44 units apart, so the second is near -44. Single also fails if two rows have
        // landed on the same place.
        Transform second = Rows(content).Single(t => MathF.Abs(t.LocalPosition.Y + 44) < 1);
        Assert.Equal("icon_leaf", second.Find("Icon")!.GetComponent<UISprite>()!.spriteName);
        // The fill's width follows the place number, so place 2 has a bar 2 wide.
        Assert.Equal(2, second.Find("Fill")!.GetComponent<UIWidget>()!.width);
        Assert.Equal("Place 2", second.Find("Label")!.GetComponent<UILabel>()!.text);

        // a drag on a row scrolls the list; the rows that leave the top come back below with later places
        UIPanel list = Part("List Window/List").GetComponent<UIPanel>()!;
        // Taken once before the drag, because the row itself moves with the list and would shift
        // the starting point.
        Vector2 from = ScreenOf(second.GameObject);
        run.Engine.Input.InjectMousePosition(from);
        run.Engine.Input.InjectMouseButton(0, true);
        run.Frames(1);
        // Twenty steps of 15 pixels, one per frame, make a drag of 300 pixels that the list can
        // follow.
        for (int step = 1; step <= 20; step++)
        {
            run.Engine.Input.InjectMousePosition(from + new Vector2(0, step * 15));
            run.Frames(1);
        }

        run.Engine.Input.InjectMouseButton(0, false);
        // Gives the list time to settle after the release before its position is read.
        run.Frames(30);
        Assert.True(list.Transform.LocalPosition.Y > 200, "the list moved by " + list.Transform.LocalPosition.Y);
        // Dropping the six characters of "Place " leaves the number: "Place 12" gives 12. A row
        // lower than eight pitches, or -352, with a number above 8 shows that rows were filled
        // again with later places and not merely moved.
        Assert.Contains(Rows(content), t => t.LocalPosition.Y < -44 * 8 && int.Parse(t.Find("Label")!.GetComponent<UILabel>()!.text[6..], System.Globalization.CultureInfo.InvariantCulture) > 8);

        // one toggle of the group is on at a time
        Tap(run, ScreenOf(Part("Toggle Leaf")));
        // Compares all three toggles at once, so a second one left on fails as surely as the wrong
        // one.
        Assert.Equal((false, true, false), (Part("Toggle Egg").GetComponent<UIToggle>()!.value, Part("Toggle Leaf").GetComponent<UIToggle>()!.value,
            Part("Toggle Bone").GetComponent<UIToggle>()!.value));
        Assert.Contains("demo controls: Toggle Leaf is on", run.Printed, StringComparison.Ordinal);

        // the slider takes the value under the pointer and tells the script where it rests
        UISlider slider = Part("Slider").GetComponent<UISlider>()!;
        // A tap three quarters along the slider. The range allows for a small offset, and the
        // printed text is matched only as far as "0.7", which covers all of it.
        Tap(run, ScreenOf(Part("Slider"), 0.75f));
        Assert.InRange(slider.value, 0.72f, 0.78f);
        Assert.Contains("demo controls: the slider rests at 0.7", run.Printed, StringComparison.Ordinal);

        // the name field: selected by a tap, typed into, submitted by the return key
        Tap(run, ScreenOf(Part("Input")));
        // Typed in lower case but reported as "Rex The Tall", so the check also covers the
        // capitals put in on the way. A frame passes before the return key so that the field has
        // taken the text in.
        run.Engine.Input.InjectText("rex the tall");
        run.Frames(1);
        run.Engine.Input.InjectKey(KeyCode.Return, true);
        run.Frames(1);
        run.Engine.Input.InjectKey(KeyCode.Return, false);
        run.Frames(1);
        Assert.Contains("demo controls: the dinosaur is named Rex The Tall", run.Printed, StringComparison.Ordinal);

        // The same button closes the list, so this tap depends on the list still being open from
        // the first one.
        Tap(run, ScreenOf(Part("List Button")));
        Assert.False(window.ActiveSelf);
        Assert.Empty(run.Errors);
        Assert.DoesNotContain("LUA ERROR", run.Printed, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void The_client_shows_the_open_list_scrolled_to_its_later_places()
    {
        // The list opens at once but is scrolled only at the 30th update, when its rows are in
        // place. At 44 units a row, 1000 units is about 22 rows down, and the remaining frames let
        // it come to rest before the screenshot.
        string afterMain = """
                Controls.ToggleList()
                local frames = 0
                UpdateBeat:Add(function()
                    frames = frames + 1
                    if frames == 30 then
                        Child(Controls.window, "List"):GetComponent("UIScrollView"):MoveRelative(Vector3.New(0, 1000, 0))
                    end
                end)
            """;
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, afterMain));
        string shot = Path.Combine(_root, "list.png");
        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "90", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("demo controls: the list of 200 places is open", output, StringComparison.Ordinal);
        // The comparison is case-sensitive, so "Error" does not match "LUA ERROR" and both must be
        // looked for.
        Assert.DoesNotContain("Error", output, StringComparison.Ordinal);
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        ReferenceImage.AssertMatches("client-controls-scrolled-list", shot);
    }

    /// <summary>
    /// The counterpart of Part for the second page, which hangs under its own root.
    /// </summary>
    private static GameObject Extra(string path) =>
        GameObject.Find("ControlsExtras")!.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException(path + " is not on the controls page");

    /// <summary>
    /// Holds the key for one frame and releases it in the next, as Tap does with the mouse button.
    /// </summary>
    private static void Press(DemoRun run, KeyCode key)
    {
        run.Engine.Input.InjectKey(key, true);
        run.Frames(1);
        run.Engine.Input.InjectKey(key, false);
        run.Frames(1);
    }

    [Fact]
    public void The_second_page_recycles_its_grid_and_notes_keeps_the_chat_focused_and_the_chooser_switches_the_language()
    {
        using var run = new DemoRun(_root);
        run.Frames(2);
        GameObject window = Extra("Extras Window");
        Tap(run, ScreenOf(Extra("More Button")));
        Assert.True(window.ActiveSelf);
        Assert.Contains("demo extras: the window is open", run.Printed, StringComparison.Ordinal);

        // the grid shows 60 nests over 18 cells: a drag down the grid brings later lines round from the top
        Transform cells = Extra("Extras Window/Grid/Content").Transform;
        // The starting point is fixed before the drag, since the cell moves away with the grid.
        // The drag then covers 20 steps of 12, or 240 pixels.
        Vector2 from = ScreenOf(cells.GetChild(4).GameObject);
        run.Engine.Input.InjectMousePosition(from);
        run.Engine.Input.InjectMouseButton(0, true);
        run.Frames(1);
        for (int step = 1; step <= 20; step++)
        {
            run.Engine.Input.InjectMousePosition(from + new Vector2(0, step * 12));
            run.Frames(1);
        }

        run.Engine.Input.InjectMouseButton(0, false);
        run.Frames(30);
        string[] nests = Rows(cells).Select(t => t.Find("Label")!.GetComponent<UILabel>()!.text).ToArray();
        // Eighteen different labels mean that no two cells show the same nest after the recycling.
        Assert.Equal(18, nests.Distinct().Count());
        // The first five characters are the label's prefix and the rest is the number. One above
        // 18 cannot come from the first filling of the 18 cells.
        Assert.Contains(nests, n => int.Parse(n[5..], System.Globalization.CultureInfo.InvariantCulture) > 18);

        // the notes keep their heights and stay stacked as they wrap
        Transform notes = Extra("Extras Window/Notes/Content").Transform;
        // Scrolled by a direct call rather than a drag, then given two frames for the notes to
        // wrap round.
        Extra("Extras Window/Notes").GetComponent<UIScrollView>()!.MoveRelative(new Vector3(0, 400, 0));
        run.Frames(2);
        // Sorted from top to bottom by position, because after wrapping the child order no longer
        // tells which notes are neighbours.
        var stacked = Rows(notes).OrderByDescending(t => t.LocalPosition.Y).ToArray();
        for (int i = 1; i < stacked.Length; i++)
        {
            // A note's position is its centre, so half its height leads to its edge. A note at 0
            // of height 40 ends at -20, and one at -50 of height 60 begins at -20, so the two
            // touch without a gap.
            float above = stacked[i - 1].LocalPosition.Y - (stacked[i - 1].GetComponent<UIWidget>()!.height / 2f);
            float below = stacked[i].LocalPosition.Y + (stacked[i].GetComponent<UIWidget>()!.height / 2f);
            Assert.Equal(above, below, 2);
        }

        // the chat line keeps its focus when the send button is tapped, and Enter sends
        ChatInput chat = Extra("Extras Window/Chat").GetComponent<ChatInput>()!;
        Tap(run, ScreenOf(chat.GameObject));
        // The text goes to whatever is selected, so the tap on the chat line has to come first.
        run.Engine.Input.InjectText("roar");
        run.Frames(1);
        Tap(run, ScreenOf(Extra("Extras Window/Send Button")));
        Assert.True(chat.isSelected, "the chat line lost its focus to the send button");
        Assert.Contains("demo extras: the chat says roar", run.Printed, StringComparison.Ordinal);
        // Typed without another tap, which works only because the chat line is still selected
        // after sending.
        run.Engine.Input.InjectText("again");
        run.Frames(1);
        Press(run, KeyCode.Return);
        // The message carries the state of the chat, the keyboard and the latest output, since a
        // lost line could come from any of them.
        Assert.True(run.Printed.Contains("demo extras: the chat says again", StringComparison.Ordinal), "chat holds \"" + chat.value + "\", selected " + chat.isSelected + " keyboard " + Vorn.Platform.KeyboardWrapper.Instance.active + " \"" + Vorn.Platform.KeyboardWrapper.Instance.text + "\" " + (Vorn.Platform.KeyboardWrapper.Instance.mInput is null) + run.Printed[^600..]);
        Assert.True(chat.isSelected);
        // Releases the focus so that the arrow and return keys that follow go to the chooser and
        // not to the chat line.
        chat.Deselect();

        // the chooser opens above itself; the arrow keys pick Arabic and the game restarts in it
        // the pointer comes over the chooser first, as a mouse does: the list opens from what is hovered
        run.Engine.Input.InjectMousePosition(ScreenOf(Extra("Chooser")));
        run.Frames(1);
        Tap(run, ScreenOf(Extra("Chooser")));
        // The static field refers to the open list, so it tells whether the tap opened one.
        Assert.NotNull(UIPopupListAdvanced.mChild);
        // One step down from the current language reaches Arabic, and return picks it.
        Press(run, KeyCode.DownArrow);
        Press(run, KeyCode.Return);
        // The restart is announced some frames after the choice, so both lines are read only now.
        run.Frames(3);
        Assert.True(run.Printed.Contains("demo extras: the chooser picks ar_ae", StringComparison.Ordinal),
            "chooser shows " + Extra("Chooser/Label").GetComponent<UILabel>()!.text + " open " + (UIPopupListAdvanced.mChild is not null)
            + " selected " + UICamera.selectedObject?.Name);
        Assert.Contains("demo windows: the game restarts in ar_ae", run.Printed, StringComparison.Ordinal);
        Assert.Empty(run.Errors);
        Assert.DoesNotContain("LUA ERROR", run.Printed, StringComparison.Ordinal);
    }

    /// <summary>
    /// Packs the content with extra Lua, runs the client for the given number of frames and returns
    /// the path of the screenshot once the exit code and log have passed. The name is only for the
    /// file in the test folder; each caller names its own reference image.
    /// </summary>
    private string ExtrasShot(string name, string afterMain, int frames)
    {
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, afterMain));
        string shot = Path.Combine(_root, name + ".png");
        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames",
            frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("Error", output, StringComparison.Ordinal);
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        return shot;
    }

    [DisplayFact]
    public void The_client_shows_the_second_page_with_its_grid_notes_glowing_title_and_arabic_chat()
    {
        // The window and chat text are set at update 20 and the scrolling follows at 30, so the
        // grid and notes have ten frames to lay themselves out. Ending at 80 leaves about 50 more
        // for the views to settle.
        string shot = ExtrasShot("extras", """
                local frames = 0
                UpdateBeat:Add(function()
                    frames = frames + 1
                    if frames == 20 then
                        local window = Engine.GameObject.Find("ControlsExtras").transform:Find("Extras Window")
                        window.gameObject:SetActive(true)
                        window:Find("Chat").gameObject:GetComponent("ChatInput"):SetForce("مرحبا يا ديناصور")
                    end
                    if frames == 30 then
                        local window = Engine.GameObject.Find("ControlsExtras").transform:Find("Extras Window")
                        window:Find("Grid").gameObject:GetComponent("UIScrollView"):MoveRelative(Vector3.New(0, 300, 0))
                        window:Find("Notes").gameObject:GetComponent("UIScrollView"):MoveRelative(Vector3.New(0, 250, 0))
                    end
                end)
            """, 80);
        ReferenceImage.AssertMatches("client-controls-extras", shot);
    }

    [DisplayFact]
    public void The_client_shows_the_language_chooser_open_above_itself()
    {
        // The chooser is opened by a message instead of a tap, as nothing injects input into the
        // separate process. Opening at 40 of 70 frames leaves about 30 for the list to appear.
        string shot = ExtrasShot("chooser", """
                local frames = 0
                UpdateBeat:Add(function()
                    frames = frames + 1
                    if frames == 40 then
                        Engine.GameObject.Find("ControlsExtras").transform:Find("Chooser").gameObject:SendMessage("Show")
                    end
                end)
            """, 70);
        ReferenceImage.AssertMatches("client-controls-chooser-open", shot);
    }
}
