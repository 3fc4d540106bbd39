/*
 * Checks which button the Escape key and the number keys stand for in the present state of the
 * scene. KeyCommands only finds the button; pressing it is a separate step, so most checks compare
 * the owner's name. The panels are opened by pressing the real buttons, after the store is seeded
 * with the city stage under "xyz".
 */
using Tapolis.Game.Design;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Tests.Screens;

public class KeyCommandsTests
{
    private static string? Escape(TestGame game) => KeyCommands.EscapeTarget(game.Scene)?.Owner.Name;

    /// <summary>
    /// With Options and the last-visit panel both open, AfkMoneyClose wins over OptionsClose. With
    /// no panel open, the target is NavTap, even on the tap screen itself.
    /// </summary>
    [Theory]
    // What is open, press by press, and what Escape closes then.
    [InlineData("NavOptions", "OptionsClose")]
    [InlineData("NavOptions CreditsButton", "CreditsClose")]
    [InlineData("NavOptions UpdateButton", "UpdateClose")]
    [InlineData("NavOptions StatisticsButton", "StatisticsClose")]
    [InlineData("NavOptions KeysButton", "KeysClose")]
    [InlineData("NavMap MapLevelsButton", "BuildingMapLevelClose")]
    [InlineData("CityBuyOffer", "CityBuyMenuClose")]
    [InlineData("OfflineReportButton", "AfkMoneyClose")]
    [InlineData("NavOptions OfflineReportButton", "AfkMoneyClose")]
    [InlineData("NavUpgrades", "NavTap")]
    [InlineData("", "NavTap")]
    public void Escape_closes_the_topmost_open_panel_else_goes_back_to_tap(string presses, string expected)
    {
        // Stage 0 is set because the CityBuyOffer row needs the offer that stands in the bar
        // before a city is owned.
        var game = new TestGame(s => s.SetInt("xyz", 0)).Start();
        // Empty entries are dropped, so the row without presses runs no look-up and tests the
        // freshly started scene.
        foreach (var p in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            game.Scene.Find(p)!.Get<Button>()!.Press();
        Assert.Equal(expected, Escape(game));
    }

    [Fact]
    public void Escape_closes_the_requirements_over_the_city_and_then_the_city_goes_back_to_tap()
    {
        var game = new TestGame(s => s.SetInt("xyz", 1)).Start();
        game.Press("CityButton");
        game.Press("CityHallButton");
        // The target is worked out anew for each press: the first closes the requirements, the
        // second leaves the city for the tap screen.
        KeyCommands.EscapeTarget(game.Scene)!.Press();
        Assert.False(game.Scene.Find("CityHallMedium")!.Shown);
        KeyCommands.EscapeTarget(game.Scene)!.Press();
        Assert.True(game.Scene.Find("Click")!.Visible);
        Assert.False(game.Scene.Find("City")!.Visible);
    }

    /// <summary>
    /// Slot 3 holds two buttons of which one is shown: the offer at stage 0, the city at stage 1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "CityBuyOffer")]
    [InlineData(1, 3, "CityButton")]
    [InlineData(0, 1, "NavTap")]
    [InlineData(0, 5, "NavOptions")]
    public void The_number_keys_find_the_shown_button_of_their_slot(int stage, int slot, string button)
    {
        var game = new TestGame(s => s.SetInt("xyz", stage)).Start();
        Assert.Equal(button, KeyCommands.BarSlot(game.Scene, slot)!.Owner.Name);
    }

    [Fact]
    public void Every_panel_that_escape_knows_is_in_the_scene_with_its_close_button()
    {
        var game = new TestGame().Start();
        // The table holds plain names, so a renamed panel or close button shows up here and not at
        // compile time.
        foreach (var (panel, close) in SceneBindings.EscapeCloses)
        {
            Assert.NotNull(game.Scene.Find(panel));
            Assert.NotNull(game.Scene.Find(close)?.Get<Button>());
        }
        // Slots 0 and 6 lie just outside the bar and must give null instead of throwing.
        Assert.Null(KeyCommands.BarSlot(game.Scene, 6));
        Assert.Null(KeyCommands.BarSlot(game.Scene, 0));
    }
}
