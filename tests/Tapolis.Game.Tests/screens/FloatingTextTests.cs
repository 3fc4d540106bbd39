/*
 * Checks the text that pops up where the player taps: its position, drift, fade and end. A tap
 * clones the hidden TextPopUp template under the controller, and the clone's first tick adds a
 * small step and a random shift. The tests set the pointer, press TapButton, then tick by chosen
 * amounts to follow the clones through their two seconds. Those that watch clones end also call
 * RunDestroys after each tick.
 */
using System.Numerics;
using Tapolis.Game.Design;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Tests.Screens;

public class FloatingTextTests
{
    private static SceneObject Controller(TestGame game) => game.Scene.Find(GameScene.ControllerName)!;

    private static SceneObject Template(TestGame game) => game.Scene.Find("TextPopUp")!;

    /// <summary>
    /// Clones keep the template's name, so the template is left out by reference. The list is a
    /// snapshot: call again after a tap or tick to see the present clones.
    /// </summary>
    private static List<SceneObject> Clones(TestGame game) =>
        Controller(game).Children.Where(c => c.Name == "TextPopUp" && c != Template(game)).ToList();

    /// <summary>
    /// The pointer must be set before the press, because the clone is placed from its position at
    /// that moment.
    /// </summary>
    private static TestGame Tapping(Vector2 pointer)
    {
        var game = new TestGame().Start();
        game.Platform.Pointer.Position = pointer;
        return game;
    }

    [Fact]
    public void A_tap_with_the_controller_at_the_origin_lands_on_the_pointer_then_steps_and_jitters()
    {
        var game = Tapping(new Vector2(300, 500));
        Assert.Equal(Vector3.Zero, Controller(game).WorldPosition);
        game.Press("TapButton");
        var clone = Assert.Single(Clones(game));
        Assert.Equal(new Vector3(300, 500, 0), clone.WorldPosition);

        game.Tick();
        var p = clone.WorldPosition;
        // The first tick shifts X at random by at most 5 to either side and moves Y by exactly 2,
        // from 500 to 502.
        Assert.InRange(p.X, 295f, 305f);
        Assert.Equal(502f, p.Y);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void The_clone_is_placed_at_pointer_minus_controller_before_its_start()
    {
        var game = Tapping(new Vector2(300, 500));
        // With the controller moved, the clone lands at 300 - 100 = 200 and 500 - 50 = 450. This
        // is read before any tick, so neither step nor shift has been added yet.
        Controller(game).LocalPosition = new Vector3(100, 50, 0);
        game.Press("TapButton");
        var clone = Assert.Single(Clones(game));
        Assert.Equal(new Vector3(200, 450, 0), clone.WorldPosition);
        Assert.Same(Controller(game), clone.Parent);
    }

    [Fact]
    public void Without_jitter_every_clone_lands_in_the_same_place()
    {
        var game = Tapping(new Vector2(640, 360));
        // Set on the template before the first tap, so the clones made from it carry the zero
        // shift.
        Template(game).Get<TextPop>()!.RandomizeIntensity = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            game.Press("TapButton");
            game.Tick();
        }
        // Y is 360 + 2 for all four, although the first clone has been through four ticks and the
        // last through one: the step is added once, not per tick.
        Assert.All(Clones(game), c => Assert.Equal(new Vector3(640, 362, 0), c.WorldPosition));
    }

    [Fact]
    public void Ten_quick_taps_live_side_by_side_and_each_ends_two_seconds_after_its_own_start()
    {
        var game = Tapping(new Vector2(900, 400));
        // An eighth of a second is exact in binary, so summed times carry no rounding error and
        // the comparison with start + 2 below can be strict.
        const float dt = 0.125f;
        var starts = new Dictionary<SceneObject, double>();
        for (var i = 0; i < 10; i++)
        {
            game.Press("TapButton");
            // Taken after the tap and before the tick. The ten taps span little more than a
            // second, so no earlier clone has ended and the count must be i + 1.
            var before = Clones(game).ToHashSet();
            // The clock before the tick that first runs the new clone; its two seconds are counted
            // from here.
            var started = game.Platform.Time.Time;
            game.Tick(dt);
            game.Scene.RunDestroys();
            // A clone already in the dictionary keeps its first time, so only the newest one is
            // added.
            foreach (var c in Clones(game).Where(c => !starts.ContainsKey(c))) starts[c] = started;
            Assert.Equal(i + 1, before.Count);
        }
        Assert.Equal(10, Clones(game).Count);
        Assert.Equal(10, starts.Count);

        while (game.Platform.Time.Time < 4)
        {
            game.Tick(dt);
            game.Scene.RunDestroys();
            var now = game.Platform.Time.Time;
            // Checked both ways after each tick: a clone must not end early, nor outlive its own
            // two seconds because later ones were made.
            foreach (var (clone, start) in starts)
                Assert.True(clone.IsDestroyed == (now >= start + 2), $"clone started at {start}, now {now}");
        }
        Assert.Empty(Clones(game));
    }

    [Fact]
    public void The_template_is_never_started_moved_shown_or_destroyed()
    {
        var game = Tapping(new Vector2(300, 500));
        var template = Template(game);
        var position = template.LocalPosition;
        // Forty ticks of 0.25 s make 10 s with a tap each second, so several clones live and end
        // while the template must stay as it was.
        for (var i = 0; i < 40; i++)
        {
            if (i % 4 == 0) game.Press("TapButton");
            game.Tick(0.25f);
            game.Scene.RunDestroys();
        }
        Assert.False(template.IsDestroyed);
        Assert.False(template.Shown);
        Assert.Equal(position, template.LocalPosition);
        // Clones share the name, yet a look-up by name must still give the template, since later
        // taps need it.
        Assert.Same(template, game.Scene.Find("TextPopUp"));
    }

    [Fact]
    public void A_clone_shows_the_templates_text_rises_and_fades_over_its_life()
    {
        var game = Tapping(new Vector2(960, 500));
        game.Press("TapButton");
        // A tick of zero length starts the clone without ageing it, which gives position and alpha
        // at the very beginning.
        game.Tick(0f);
        var clone = Assert.Single(Clones(game));
        Assert.True(clone.Visible);
        Assert.Equal("+$", clone.Get<TextLabel>()!.Text);
        var rect = clone.Get<LayoutRect>()!;
        var (x0, y0, w, h) = rect.CanvasRect();
        // Centred on where the tap put it.
        Assert.Equal(clone.WorldPosition.X, x0 + w / 2, 3);
        Assert.Equal(clone.WorldPosition.Y, y0 + h / 2, 3);
        // The lowest byte of the colour is its alpha.
        var alpha0 = rect.Color & 0xFF;

        game.Tick(1f);
        var (_, y1, _, _) = rect.CanvasRect();
        // Canvas Y grows downwards, so a smaller value is higher on the screen.
        Assert.True(y1 < y0, "the text drifts up");
        Assert.True((rect.Color & 0xFF) < alpha0, "the text fades");
        Assert.False(rect.PointerTarget, "a pop-up over the coin must let the next tap through");
    }

    [Fact]
    public void Leaving_the_tap_screen_takes_the_pop_ups_along()
    {
        var game = Tapping(new Vector2(960, 500));
        game.Press("TapButton");
        game.Tick(0f);
        var clone = Assert.Single(Clones(game));
        game.Scene.Find("Menu")!.Get<Tapolis.Game.Screens.Menu>()!.Upgrade2();
        // A tenth of a second is far below the clone's two seconds, so it is out of sight because
        // of the screen change and not because it ended.
        game.Tick(0.1f);
        Assert.False(clone.Visible);
    }
}
