/*
 * Drives PointerInput against a small scene built in code and checks which presses reach its
 * buttons and slider. Down, Up, Moved and PressButton only queue their effect; DispatchNotices
 * delivers it, so a test dispatches before it asserts. The constructor counts presses per button,
 * and xUnit makes a new instance for each test, so the scene and the counts start fresh every
 * time.
 */
using System.Numerics;
using Tapolis.Desktop.Input;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Tests.Input;

/// <summary>Clicks on the real scene model, as the window replays them.</summary>
public sealed class PointerInputTests
{
    private readonly Scene _scene = new(new PlatformServices(new PreferenceStore()));
    private readonly Button _left;
    private readonly Button _right;
    private readonly SceneObject _panel;
    private int _leftPresses;
    private int _rightPresses;

    public PointerInputTests()
    {
        var screen = _scene.CreateObject("Screen");
        // Children are placed relative to this rectangle, so Left covers x 100 to 300 and Right x
        // 400 to 600, both y 100 to 200.
        screen.Add(new LayoutRect(100, 100, 1000, 600));
        _left = AddButton(screen, "Left", 0, 0);
        _right = AddButton(screen, "Right", 300, 0);
        _left.Pressed += () => _leftPresses++;
        _right.Pressed += () => _rightPresses++;
        // The caption sits on top of the left button and must pass the press on to it.
        _left.Owner.AddChild("Caption").Add(new LayoutRect(10, 10, 180, 80));
        // Covers both buttons and holds no button itself; it starts hidden so that only the test
        // that shows it is affected.
        _panel = _scene.CreateObject("Panel", shown: false);
        _panel.Add(new LayoutRect(0, 0, 1920, 1080));
    }

    private static Button AddButton(SceneObject parent, string name, float x, float y)
    {
        var obj = parent.AddChild(name);
        obj.Add(new LayoutRect(x, y, 200, 100));
        return obj.Add(new Button());
    }

    /// <summary>
    /// Lies inside the caption too, which spans 110 to 290 by 110 to 190, so each click on Left
    /// also tests the pass-through.
    /// </summary>
    private static readonly Vector2 OnLeft = new(150, 150);
    private static readonly Vector2 OnRight = new(450, 150);

    [Fact]
    public void A_press_and_release_in_one_frame_is_one_click_sent_at_dispatch()
    {
        var input = new PointerInput(_scene);
        input.Down(OnLeft);
        input.Up(OnLeft);
        input.Down(OnLeft);
        input.Up(OnLeft);

        // Nothing may fire before dispatch; the two clicks then arrive separately rather than
        // merged into one.
        Assert.Equal(0, _leftPresses);
        Assert.Equal(2, input.DispatchNotices());
        Assert.Equal(2, _leftPresses);
        Assert.Equal(OnLeft, _scene.Platform.Pointer.Position);
    }

    [Fact]
    public void Releasing_elsewhere_cancels_the_click()
    {
        var input = new PointerInput(_scene);
        input.Down(OnLeft);
        input.Up(OnRight);
        // This press starts outside Screen, over no button, so releasing on Right must not count
        // as a click there.
        input.Down(new Vector2(5, 5));
        input.Up(OnRight);
        input.DispatchNotices();
        Assert.Equal((0, 0), (_leftPresses, _rightPresses));
    }

    [Fact]
    public void A_shown_panel_on_top_takes_the_press_and_a_hidden_one_does_not()
    {
        var input = new PointerInput(_scene);
        _panel.Show();
        input.Down(OnLeft);
        input.Up(OnLeft);
        _panel.Hide();
        input.Down(OnRight);
        input.Up(OnRight);
        input.DispatchNotices();
        Assert.Equal((0, 1), (_leftPresses, _rightPresses));
    }

    [Fact]
    public void Buttons_under_a_hidden_parent_and_buttons_that_are_not_interactable_do_nothing()
    {
        var input = new PointerInput(_scene);
        // Screen is still shown here, so this click fails only because of the flag. Hiding Screen
        // comes afterwards, to test Left on its own.
        _right.Interactable = false;
        input.Down(OnRight);
        input.Up(OnRight);
        _left.Owner.Parent!.Hide();
        input.Down(OnLeft);
        input.Up(OnLeft);
        // A scripted press gets no exemption from these checks.
        input.PressButton(_right);
        input.DispatchNotices();
        Assert.Equal((0, 0), (_leftPresses, _rightPresses));
    }

    [Fact]
    public void A_scripted_press_puts_the_pointer_on_the_button_middle()
    {
        var input = new PointerInput(_scene);
        input.PressButton(_right);
        input.DispatchNotices();
        Assert.Equal(1, _rightPresses);
        // Right starts at 100 + 300 = 400 and is 200 wide, so its middle is x 500; y is 100 + 50 =
        // 150.
        Assert.Equal(new Vector2(500, 150), _scene.Platform.Pointer.Position);
    }

    [Fact]
    public void A_held_slider_follows_the_pointer_across_its_width()
    {
        var obj = _scene.CreateObject("Volume");
        obj.Add(new LayoutRect(100, 800, 400, 40));
        var slider = obj.Add(new Slider(0f, 1f, 0.5f));
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;
        var input = new PointerInput(_scene);

        input.Down(new Vector2(200, 820));
        input.Moved(new Vector2(600, 300)); // dragged past the end, off the slider
        input.Up(new Vector2(600, 300));
        input.Moved(new Vector2(100, 820)); // no longer held
        input.DispatchNotices();

        // The press gives (200 - 100) / 400 = 0.25; the drag gives 500 / 400 = 1.25, held to the
        // maximum of 1. The move after release would have added a 0.
        Assert.Equal([0.25f, 1f], changes);
    }
}
