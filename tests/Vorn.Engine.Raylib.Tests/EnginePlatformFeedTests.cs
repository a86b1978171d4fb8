/*
 * Feeds window events by hand into an EnginePlatformFeed and reads what arrives in the engine's
 * Input, Screen, Application and SystemInfo, without opening a window. Input tests follow a fixed
 * order: feed events, call BeginFrame, then read the state of that frame. Focus, pause and size
 * changes are observed through the events those objects raise. The remaining theories check the
 * key mapping and the driver version text, which are static methods and need no feed.
 */
using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Device;
using Vorn.Engine.Platform;
using Vorn.Engine.Raylib;
using EngineInput = Vorn.Engine.Device.Input;

namespace Vorn.Engine.Raylib.Tests;

public sealed class EnginePlatformFeedTests
{
    private readonly EngineInput _input = new();
    private readonly Screen _screen = new();
    private readonly Application _application = new(new ApplicationOptions { WorkingDirectory = "/tmp" });
    private readonly SystemInfo _systemInfo = new();
    private readonly EnginePlatformFeed _feed;

    public EnginePlatformFeedTests() => _feed = new EnginePlatformFeed(_input, _screen, _application, _systemInfo);

    /// <summary>
    /// Steps the input by one frame and returns its only touch. The count is checked first, so a
    /// second finger or a missing one fails here and not in a later comparison.
    /// </summary>
    private Touch Frame()
    {
        _input.BeginFrame();
        Assert.Equal(1, _input.TouchCount);
        return _input.GetTouch(0);
    }

    [Fact]
    public void Press_drag_and_release_of_the_left_button_are_one_finger()
    {
        // The position is fed before the button, so the touch begins at (10, 20) and not wherever
        // the pointer was before.
        _feed.MousePosition(new Vector2(10, 20));
        _feed.MouseButton(0, true);
        Touch began = Frame();
        _feed.MousePosition(new Vector2(15, 25));
        Touch moved = Frame();
        // Nothing is fed between the two frames, which is what makes the touch stationary.
        Touch still = Frame();
        _feed.MouseButton(0, false);
        Touch ended = Frame();
        // The ended touch is still reported for one frame; this further frame is the one that
        // drops it.
        _input.BeginFrame();

        Assert.Equal((EngineInput.MouseFingerId, TouchPhase.Began, new Vector2(10, 20)), (began.FingerId, began.Phase, began.Position));
        // The delta is the movement since the previous frame: (15, 25) minus (10, 20) is (5, 5).
        Assert.Equal((TouchPhase.Moved, new Vector2(15, 25), new Vector2(5, 5)), (moved.Phase, moved.Position, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, still.Phase);
        Assert.Equal((TouchPhase.Ended, new Vector2(15, 25)), (ended.Phase, ended.Position));
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void Other_buttons_are_mouse_buttons_only()
    {
        _feed.MouseButton(1, true);
        _input.BeginFrame();

        Assert.True(_input.GetMouseButtonDown(1));
        Assert.Equal(0, _input.TouchCount);
    }

    /// <summary>
    /// The dinosaur lies above 0xFFFF and so takes two UTF-16 units in the string. Backspace,
    /// return and delete (0x08, 0x0D, 0x7F) are dropped, as are a lone surrogate (0xD800) and a
    /// value past Unicode's last code point (0x110000), while the valid letter after them is kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0x48, 0x69 }, "Hi")]
    [InlineData(new[] { 0xE9, 0x4E2D }, "é中")]
    [InlineData(new[] { 0x1F995 }, "🦕")]
    [InlineData(new[] { 0x08, 0x0D, 0x7F, 0x41 }, "A")]
    [InlineData(new[] { 0xD800, 0x110000, 0x42 }, "B")]
    public void Typed_characters_become_text_and_controls_do_not(int[] codePoints, string text)
    {
        foreach (int c in codePoints)
            _feed.Character(c);
        _input.BeginFrame();

        Assert.Equal(text, _input.InputString);
    }

    [Fact]
    public void Losing_focus_releases_held_keys_and_tells_the_application()
    {
        List<bool> focus = new();
        _application.FocusChanged += focus.Add;
        _feed.Key(KeyCode.W, true);
        // KeyMap gives None for keys it does not map, so the feed has to accept it without
        // disturbing W.
        _feed.Key(KeyCode.None, true);
        _input.BeginFrame();
        Assert.True(_input.GetKey(KeyCode.W));

        // No release of W is fed. The key goes up because focus is lost, and it is reported as an
        // ordinary release in the next frame.
        _feed.Focus(false);
        _input.BeginFrame();

        Assert.False(_input.GetKey(KeyCode.W));
        Assert.True(_input.GetKeyUp(KeyCode.W));
        Assert.Equal([false], focus);
        Assert.False(_application.IsFocused);
    }

    [Fact]
    public void Minimising_pauses_and_restoring_resumes()
    {
        List<bool> pauses = new();
        _application.PauseChanged += pauses.Add;

        _feed.Pause(true);
        _feed.Pause(false);

        Assert.Equal([true, false], pauses);
    }

    [Fact]
    public void Screen_size_and_density_reach_the_screen()
    {
        List<(int, int)> sizes = new();
        _screen.Resized += (w, h) => sizes.Add((w, h));

        _feed.ScreenSize(800, 600);
        _feed.Dpi(96f);

        // One entry shows that setting the density does not raise Resized again.
        Assert.Equal([(800, 600)], sizes);
        Assert.Equal(96f, _screen.Dpi);
    }

    /// <summary>
    /// The last two rows are window keys without an engine counterpart, which give None instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.F1, KeyCode.F1)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.KeypadEnter)]
    [InlineData(KeyboardKey.RightAlt, KeyCode.RightAlt)]
    [InlineData(KeyboardKey.Kp5, KeyCode.None)]
    [InlineData(KeyboardKey.Menu, KeyCode.None)]
    public void Window_keys_map_to_engine_keys(KeyboardKey key, KeyCode expected)
    {
        Assert.Equal(expected, KeyMap.ToEngine(key));
    }

    [Fact]
    public void The_window_device_and_audio_reach_the_system_information()
    {
        _feed.GraphicsDevice(new GraphicsDeviceInfo("Mesa", "llvmpipe (LLVM 15.0.6, 256 bits)", "3.3 (Core Profile) Mesa 22.3.6", 8192));
        _feed.Audio(true);

        Assert.Equal(GraphicsDeviceType.OpenGLCore, _systemInfo.GraphicsDeviceType);
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", _systemInfo.GraphicsDeviceName);
        Assert.Equal("Mesa", _systemInfo.GraphicsDeviceVendor);
        Assert.Equal("OpenGL 3.3 [3.3 (Core Profile) Mesa 22.3.6]", _systemInfo.GraphicsDeviceVersion);
        Assert.Equal(8192, _systemInfo.MaxTextureSize);
        Assert.True(_systemInfo.SupportsAudio);
    }

    /// <summary>
    /// The leading major and minor numbers are put first and the driver's full text follows in
    /// brackets: "4.6.0 NVIDIA 535.54" gives 4.6. A dot with no digit after it is dropped, so "3."
    /// gives 3, and text that does not start with a number gives 0.0.
    /// </summary>
    [Theory]
    [InlineData("3.3 (Core Profile) Mesa 22.3.6", "OpenGL 3.3 [3.3 (Core Profile) Mesa 22.3.6]")]
    [InlineData("4.6.0 NVIDIA 535.54", "OpenGL 4.6 [4.6.0 NVIDIA 535.54]")]
    [InlineData("3.", "OpenGL 3 [3.]")]
    [InlineData("", "OpenGL 0.0 []")]
    [InlineData("weird", "OpenGL 0.0 [weird]")]
    public void The_driver_version_is_described_with_its_number_first(string driver, string expected)
    {
        Assert.Equal(expected, EnginePlatformFeed.DescribeVersion(driver));
    }
}
