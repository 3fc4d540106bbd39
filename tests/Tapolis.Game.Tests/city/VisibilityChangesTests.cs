/*
 * Checks that a text of show and hide groups is parsed into single changes in written order, and
 * that malformed text is refused.
 */
using Tapolis.Game.City;

namespace Tapolis.Game.Tests.City;

public class VisibilityChangesTests
{
    [Fact]
    public void Changes_keep_the_written_order_across_and_within_groups()
    {
        var changes = VisibilityChanges.Parse("show Parking3, Parking2; hide Parking1; show Parking1");
        Assert.Equal(
            [new(true, "Parking3"), new(true, "Parking2"), new(false, "Parking1"), new VisibilityChange(true, "Parking1")],
            changes);
    }

    /// <summary>
    /// The cases cover missing names, an unknown verb and a capitalised one, as verbs are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("show")]
    [InlineData("show ,")]
    [InlineData("flip Shop1")]
    [InlineData("Show Shop1")]
    public void A_malformed_list_is_refused_with_its_text(string text)
    {
        var e = Assert.Throws<FormatException>(() => VisibilityChanges.Parse(text));
        Assert.Contains("\"" + text + "\"", e.Message);
    }
}
