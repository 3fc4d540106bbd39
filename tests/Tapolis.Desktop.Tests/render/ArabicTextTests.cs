using Tapolis.Desktop.Render;

namespace Tapolis.Desktop.Tests.Render;

/// <summary>Arabic letters in their joined forms and right-to-left order; everything else as it is.</summary>
public class ArabicTextTests
{
    [Theory]
    // seen (initial), lam-alef (final ligature), meem (isolated after alef), read from the right
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // meem, hah, meem, dal: initial, medial, medial, final
    [InlineData("محمد", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    // two words: the second word comes first from the left
    [InlineData("نور علي", "\uFEF2\uFEE0\uFECB \uFEAD\uFEEE\uFEE7")]
    // a Latin line with an Arabic name keeps its order; only the name runs from the right
    [InlineData("Signed in as: محمد", "Signed in as: \uFEAA\uFEE4\uFEA4\uFEE3")]
    // Persian letters: peh (initial), alef (final), keheh (isolated: alef does not join on)
    [InlineData("پاک", "\uFB8E\uFE8E\uFB58")]
    public void Letters_join_and_read_from_the_right(string logical, string visual) =>
        Assert.Equal(visual, ArabicText.Visual(logical));

    [Theory]
    [InlineData("Tapolis 1.50e18")]
    [InlineData("\u061C-1\u066C234\u066B5")]
    [InlineData("1\u066B5")]
    [InlineData("\u200F-12")]
    [InlineData("Анна Ευκλείδης आर्यभट")]
    [InlineData("")]
    public void Numbers_and_other_scripts_are_left_alone(string text) =>
        Assert.Same(text, ArabicText.Visual(text));
}
