/*
 * Drives the static helpers VORNUtils, UITools and Localization against a small live scene and
 * compares their answers with worked values. Most tests build their own EventFixture and hang
 * objects below its root with Child. The pointer test also injects input and runs a frame before
 * it asks, and the file tests write to and read back from VORNDef.DataPath. The localisation test
 * adds LocalizeProbe, which notes the OnLocalize message in the same list as the static handler,
 * so one list shows both the number and the order of the notices.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>The widget-kit utilities of the core, the kit's data-folder files and its localised texts.</summary>
public sealed class UtilityTests
{
    /// <summary>
    /// Copies the parent's layer by hand, because SetParent is only asked to place the object; the
    /// false argument keeps the local transform as it was created.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The three panels start at depths 5, 2 and 9, with the deepest one on an inactive object, so
    /// a result shows at once whether inactive panels were counted.
    /// </summary>
    [Fact]
    public void Panels_below_an_object_take_depths_from_a_start_in_their_order()
    {
        using var f = new EventFixture();
        GameObject window = Child(f.RootObject, "Window");
        UIPanel a = Child(window, "a").AddComponent<UIPanel>();
        UIPanel b = Child(window, "b").AddComponent<UIPanel>();
        GameObject hidden = Child(window, "c");
        UIPanel c = hidden.AddComponent<UIPanel>();
        (a.depth, b.depth, c.depth) = (5, 2, 9);
        hidden.SetActive(false);

        // Without the second argument the inactive panel is passed over and 5 wins; with true it
        // counts and gives 9. An object with no panel below it answers -1.
        Assert.Equal(5, VORNUtils.GetMaxTargetDepth(window));
        Assert.Equal(9, VORNUtils.GetMaxTargetDepth(window, true));
        Assert.Equal(-1, VORNUtils.GetMaxTargetDepth(Child(f.RootObject, "Empty")));
        // The first flag picks the highest (true) or lowest (false) depth, the second lets
        // inactive objects in. The parent search begins at the object itself, so a is its own
        // answer.
        Assert.Same(b.GameObject, VORNUtils.GetPanelDepthMaxMin(window, false, true));
        Assert.Same(hidden, VORNUtils.GetPanelDepthMaxMin(window, true, true));
        Assert.Same(a.GameObject, VORNUtils.GetParentPanelDepthMaxMin(a.GameObject, true, false));

        // Renumbering follows the old depths, not the child order: b had 2 and gets 10, a had 5
        // and gets 11, and the inactive c had 9 and gets 12.
        VORNUtils.SetTargetMinPanel(window, 10);
        Assert.Equal((11, 10, 12), (a.depth, b.depth, c.depth));
    }

    /// <summary>
    /// The two helpers run in opposite directions: GetFullPath writes the object first and its
    /// ancestors after it, while GetChildPath writes from the top down.
    /// </summary>
    [Fact]
    public void Paths_name_the_object_and_its_ancestors_within_their_limits()
    {
        using var f = new EventFixture();
        GameObject layer = Child(f.RootObject, "WindowLayer_Top");
        GameObject button = Child(Child(Child(layer, "Panel"), "Grid"), "Button");
        // The full path ends below WindowLayer_Top, which is left out, and the child path likewise
        // leaves out the ancestor it was told to stop at. A null object gives an empty path.
        Assert.Equal("Button/Grid/Panel", VORNUtils.GetFullPath(button));
        Assert.Equal("Grid/Button", VORNUtils.GetChildPath(button, "Panel"));
        Assert.Equal("", VORNUtils.GetFullPath(null));

        // Twelve objects are nested below the root, more than a path will name. Both helpers stop
        // at 11 names, even when the ancestor asked for is never met.
        GameObject deep = f.RootObject;
        for (int i = 0; i < 12; i++)
        {
            deep = Child(deep, "n" + i);
        }

        Assert.Equal(11, VORNUtils.GetFullPath(deep).Split('/').Length);
        Assert.Equal(11, VORNUtils.GetChildPath(deep, "none").Split('/').Length);
    }

    [Fact]
    public void Fingers_and_the_mouse_over_the_UI_are_told_apart()
    {
        using var f = new EventFixture();
        f.Target("Over", 0, 0);
        f.Frame();
        Assert.False(VORNUtils.IsFingerOverUI());
        // Finger 3 lands off the target and finger 4 on it, so the answer is true as soon as one
        // finger of several is over a widget.
        f.Input.InjectTouch(3, TouchPhase.Began, EventFixture.Screen(new Vector2(400, 300)));
        f.Input.InjectTouch(4, TouchPhase.Began, EventFixture.Screen(Vector2.Zero));
        f.Frame();
        Assert.True(VORNUtils.IsFingerOverUI());
        // The mouse is moved away and asked about before it is moved onto the target, so the final
        // true comes from its position and not from the fingers that are still down.
        f.Input.InjectMousePosition(EventFixture.Screen(new Vector2(-400, 0)));
        f.Frame();
        Assert.False(VORNUtils.IsMouseOverUI());
        f.Input.InjectMousePosition(EventFixture.Screen(Vector2.Zero));
        f.Frame();
        Assert.True(VORNUtils.IsMouseOverUI());
    }

    /// <summary>
    /// A name that climbs, holds a folder, is absolute, empty or null is refused by the return
    /// value: Save gives false and Load gives null, and neither throws.
    /// </summary>
    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("sub/file.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData(null)]
    public void Files_of_the_kit_stay_plain_names_in_the_data_folder(string? name)
    {
        using var f = new EventFixture();
        Assert.False(UITools.Save(name, [1, 2]));
        Assert.Null(UITools.Load(name));
    }

    /// <summary>
    /// Saving null is how a file is deleted. Deleting one that is already gone still reports true,
    /// so callers need not check first.
    /// </summary>
    [Fact]
    public void A_kit_file_is_saved_read_and_deleted()
    {
        using var f = new EventFixture();
        Assert.Null(UITools.Load("state.bin"));
        Assert.True(UITools.Save("state.bin", [7, 8, 9]));
        Assert.Equal([7, 8, 9], UITools.Load("state.bin"));
        Assert.True(File.Exists(Path.Combine(VORNDef.DataPath, "state.bin")));
        Assert.True(UITools.Save("state.bin", null));
        Assert.Null(UITools.Load("state.bin"));
        Assert.True(UITools.Save("state.bin", null));
    }

    [Fact]
    public void Localised_texts_come_from_a_table_and_a_language_change_tells_the_roots()
    {
        using var f = new EventFixture();
        var heard = new List<string>();
        // Heard is assigned after AddComponent returns, and the probe reads it only when a message
        // arrives.
        LocalizeProbe probe = Child(f.RootObject, "Label").AddComponent<LocalizeProbe>();
        probe.Heard = heard;
        Localization.onLocalize = () => heard.Add("handler");
        // With no table loaded a key is its own text. A table whose header is not accepted is
        // refused, and it sends no notice, as the list checked after the next load holds one pair
        // only.
        Assert.Equal("Play", Localization.Get("Play"));
        Assert.False(Localization.LoadCSV("no header\nPlay,Spielen"));

        // The table mixes both line endings and has quoted fields with doubled quotes, commas and
        // a line break inside. The first column after KEY becomes the language, and the roots hear
        // of it before the handler.
        Assert.True(Localization.LoadCSV("KEY,English,Deutsch\r\nPlay,Play,Spielen\nQuote,\"Say \"\"hi\"\", then, go\",\"Sag\nhallo\"\n"));
        Assert.Equal("English", Localization.language);
        Assert.Equal(["root", "handler"], heard);
        Assert.Equal("Say \"hi\", then, go", Localization.Get("Quote"));
        Localization.language = "Deutsch";
        Assert.Equal("Spielen", Localization.Get("Play"));
        Assert.Equal("Sag\nhallo", Localization.Get("Quote"));
        Assert.False(Localization.Exists("Missing"));
        Assert.Equal("Missing", Localization.Get("Missing"));
        // An unknown language is ignored and announces nothing: one load and one real change give
        // two notices each, hence 4.
        Localization.language = "Klingon";
        Assert.Equal("Deutsch", Localization.language);
        Assert.Equal(4, heard.Count);
    }

    private sealed class LocalizeProbe : Behaviour
    {
        public List<string>? Heard { get; set; }

        /// <summary>
        /// The lambda looks Heard up at call time, so a message that comes before the list is set
        /// is dropped by the null check.
        /// </summary>
        protected override void Awake() => RegisterMessage("OnLocalize", () => Heard?.Add("root"));
    }
}
