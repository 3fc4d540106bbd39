/*
 * Checks the main controller through the scene: earning by taps and over time, the number texts at
 * the top, and the handling of button ids and labels. Balances and rates are seeded as text in the
 * store before Start, and Tick then advances single frames. Texts are refreshed by a tick, not by
 * a tap, so tests tick before they read them.
 */
using Tapolis.Game.Core;

namespace Tapolis.Game.Tests.Core;

public class ClickTests
{
    [Fact]
    public void First_start_shows_zero_dollars_and_one_dollar_per_tap()
    {
        var game = new TestGame().Start();
        game.Tick();
        Assert.Equal("0", game.Text("CoinsText"));
        Assert.Equal("You earn: \n0 per afk min", game.Text("AfkMoneyPText"));
        Assert.Equal("0", game.Text("coinsPerSecText"));
        Assert.Equal("1.0", game.Text("coinsPerClickText"));

        game.Press("TapButton");
        Assert.Equal(1, game.Click.coins);
    }

    /// <summary>
    /// A tap earns one dollar plus the bonus, so one tap gives 1.5, shown as 2, and two give
    /// exactly 3. Only the text is rounded, not the balance.
    /// </summary>
    [Theory]
    [InlineData(1, "2")]
    [InlineData(2, "3")]
    public void Taps_with_a_half_dollar_bonus_round_the_shown_dollars(int taps, string shown)
    {
        var game = new TestGame(s => s.SetString("CoinsClick", "0.5")).Start();
        for (var i = 0; i < taps; i++) game.Press("TapButton");
        game.Tick();
        Assert.Equal(1.5 * taps, game.Click.coins);
        Assert.Equal(shown, game.Text("CoinsText"));
    }

    [Fact]
    public void Income_shows_in_the_texts_one_frame_after_it_accrues()
    {
        // 99990 dollars and 20 a second: the frame that crosses 100000 still shows the plain text.
        var game = new TestGame(s =>
        {
            s.SetString("coins", "99990");
            s.SetString("coinsPerSec", "20");
        }).Start();
        game.Tick(1f);
        Assert.Equal("99990", game.Text("CoinsText"));
        Assert.Equal(100010, game.Click.coins);
        // A frame of zero length earns nothing but still refreshes the text, so it shows the
        // 100010 dollars from the frame before.
        game.Tick(0f);
        Assert.Equal("1.00e5", game.Text("CoinsText"));
    }

    [Fact]
    public void Income_over_frames_adds_the_rate_times_the_summed_deltas()
    {
        var game = new TestGame(s => s.SetString("coinsPerSec", "2")).Start();
        // The deltas sum to 1.5 seconds, which at 2 dollars a second makes 3.
        foreach (var dt in new[] { 0.5f, 0.25f, 0.75f }) game.Tick(dt);
        Assert.Equal(3.0, game.Click.coins, 6);
    }

    /// <summary>
    /// The switch happens strictly above 100000. The per-tap text includes the basic dollar, so a
    /// stored bonus of 99999 shows as 100000.0, while 99999.5 makes 100000.5 and turns compact.
    /// </summary>
    [Theory]
    [InlineData("AfkMoneyP", "100000", "AfkMoneyPText", "You earn: \n100000 per afk min")]
    [InlineData("AfkMoneyP", "150000", "AfkMoneyPText", "You earn: \n1.50e5per afk min")]
    [InlineData("CoinsClick", "99999", "coinsPerClickText", "100000.0")]
    [InlineData("CoinsClick", "99999.5", "coinsPerClickText", "1.00e5")]
    [InlineData("coinsPerSec", "250000", "coinsPerSecText", "2.50e5")]
    public void Head_up_texts_switch_to_compact_above_100000(string key, string stored, string label, string expected)
    {
        var game = new TestGame(s => s.SetString(key, stored)).Start();
        game.Tick(0f);
        Assert.Equal(expected, game.Text(label));
    }

    [Theory]
    [InlineData(28)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ids_outside_the_buttons_do_nothing(int id)
    {
        // The large balance rules out a refusal for lack of money. The unchanged scene version
        // shows that no text or object was touched either.
        var game = new TestGame(TestGame.WithCoins(1e30)).Start();
        var before = game.Scene.Version;
        game.Click.UpgradeButton(id);
        Assert.Equal(1e30, game.Click.coins);
        Assert.Equal(0, game.Click.CoinsClick);
        Assert.Equal(before, game.Scene.Version);
    }

    [Fact]
    public void Click_sound_plays_a_one_shot_on_the_effects_source()
    {
        var game = new TestGame().Start();
        game.Click.ClickSound();
        game.Click.ClickSound();
        Assert.Equal(2, game.Click.myFx.OneShotCount);
    }

    [Fact]
    public void Button_text_goes_to_the_first_label_depth_first()
    {
        var game = new TestGame().Start();
        var obj = game.Scene.CreateObject("Probe");
        var button = obj.Add(new Tapolis.Game.Platform.Button());
        // This label lies two levels down but in the first branch, so it must win over the
        // shallower one in the second.
        var deep = obj.AddChild("A").AddChild("A1").Add(new Tapolis.Game.Platform.TextLabel("deep"));
        var later = obj.AddChild("B").Add(new Tapolis.Game.Platform.TextLabel("later"));
        game.Click.ChangeButtonText(button, "x");
        Assert.Equal("x", deep.Text);
        Assert.Equal("later", later.Text);

        // A label on the button's own object comes before those of its children, even though it
        // was added last.
        var own = obj.Add(new Tapolis.Game.Platform.TextLabel("own"));
        game.Click.ChangeButtonText(button, "y");
        Assert.Equal("y", own.Text);
        Assert.Equal("x", deep.Text);
    }
}
