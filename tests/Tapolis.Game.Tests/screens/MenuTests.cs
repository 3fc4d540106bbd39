/*
 * Checks which scene objects each operation of the menu shows and hides, and that it leaves the
 * other listed ones alone. A table gives the expected changes per operation; the main test calls
 * the operation by name through reflection and compares the Shown flags. A second test compares
 * the table with the menu's public methods, so an operation without a row fails.
 */
using Tapolis.Game.Screens;

namespace Tapolis.Game.Tests.Screens;

public class MenuTests
{
    /// <summary>
    /// Only objects listed here are compared. One that an operation newly touches must be added, or
    /// its change goes unchecked.
    /// </summary>
    private static readonly string[] Objects =
    {
        "AfkMoney", "Main", "Upgrade", "Credits", "CityMap", "Options", "Update", "Click", "City", "SmallCity",
        "CitySmall", "MediumCity2", "BuildingMapLevel", "Small", "Medium", "Big",
    };

    // Every operation with the objects it shows (+) and hides (-); everything else must stay as it was.
    [Theory]
    [InlineData("AfkMoneyOn", "+AfkMoney")]
    [InlineData("AfkMoneyOff", "-AfkMoney")]
    [InlineData("SmallCityOn", "+SmallCity -MediumCity2")]
    [InlineData("MediumCityOn", "+MediumCity2 -SmallCity")]
    [InlineData("BuildingMapLevelOn", "+BuildingMapLevel")]
    [InlineData("BuildingMapLevelOff", "-BuildingMapLevel")]
    [InlineData("UpdateOn", "+Update")]
    [InlineData("UpdateOff", "-Update")]
    [InlineData("CreditsOn", "+Credits")]
    [InlineData("CreditsOff", "-Credits")]
    [InlineData("OptionsOn", "+Options -BuildingMapLevel -Update -Credits")]
    [InlineData("OptionsOff", "-Options")]
    [InlineData("Main2", "+Main -Upgrade -CityMap -BuildingMapLevel -Update -Credits -Options")]
    [InlineData("Upgrade2", "-Main +Upgrade -CityMap -BuildingMapLevel -Update -Credits -Options")]
    [InlineData("FullCity", "-Main -Upgrade +CityMap")]
    [InlineData("CityOn", "+City -Click +Small +Medium +Big -Update -Credits -Options -MediumCity2")]
    [InlineData("ClickOn", "-City -CitySmall +Click -Small -Medium -Big")]
    public void Each_operation_sets_exactly_its_objects(string operation, string steps)
    {
        // "+City -Click" becomes City = true and Click = false: the first character is the state,
        // the rest the name.
        var expected = steps.Split(' ').ToDictionary(s => s[1..], s => s[0] == '+');
        // Both starts are needed. From all hidden, OptionsOff looks the same as doing nothing;
        // from all shown, the same holds for OptionsOn's "+Options".
        foreach (var start in new[] { true, false })
        {
            var game = new TestGame().Start();
            var menu = game.Scene.Find("Menu")!.Get<Menu>()!;
            // Sets each object's own flag after the start, so the state the scene opens in has no
            // influence.
            foreach (var name in Objects) game.Scene.Find(name)!.SetShown(start);

            typeof(Menu).GetMethod(operation)!.Invoke(menu, null);

            foreach (var name in Objects)
            {
                // An object that the row does not name must still have the value it started with.
                var want = expected.TryGetValue(name, out var shown) ? shown : start;
                Assert.True(want == game.Scene.Find(name)!.Shown, $"{operation} from all {(start ? "shown" : "hidden")}: {name}");
            }
        }
    }

    [Fact]
    public void The_table_covers_every_operation_of_the_menu()
    {
        // DeclaredOnly leaves out inherited methods. Any public instance method added to Menu
        // counts as an operation and needs a row.
        var operations = typeof(Menu).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .Select(m => m.Name).ToHashSet();
        // Reads the first argument of each InlineData row, which is the operation's name. The set
        // drops repeats.
        var tested = typeof(MenuTests).GetMethod(nameof(Each_operation_sets_exactly_its_objects))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (string)a.GetData(null!).First()[0]).ToHashSet();
        // The fixed count makes adding or removing an operation a deliberate change: the row and
        // this number must both follow.
        Assert.Equal(17, operations.Count);
        Assert.Equal(operations.OrderBy(x => x), tested.OrderBy(x => x));
    }

    [Fact]
    public void Small_then_medium_city_leaves_only_the_medium_view()
    {
        var game = new TestGame().Start();
        var menu = game.Scene.Find("Menu")!.Get<Menu>()!;
        // The order matters, as each call hides the other's view and the last one wins.
        menu.SmallCityOn();
        menu.MediumCityOn();
        Assert.True(game.Scene.Find("MediumCity2")!.Shown);
        Assert.False(game.Scene.Find("SmallCity")!.Shown);
    }
}
