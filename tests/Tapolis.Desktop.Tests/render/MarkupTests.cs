using System.Text.RegularExpressions;
using Tapolis.Desktop.Render;

namespace Tapolis.Desktop.Tests.Render;

/// <summary>A rich label's tags come off and its text stays, angle brackets that open no tag included.</summary>
public class MarkupTests
{
    [Theory]
    [InlineData("<b>Buy</b>", "Buy")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("<color=#FFD700>$5</color> a tap", "$5 a tap")]
    [InlineData("1 < 2 > 0", "1  0")]
    [InlineData("a < b", "a < b")]
    [InlineData("a > b", "a > b")]
    [InlineData("<<b>x", "<x")]
    [InlineData("<a<b>c>", "<ac>")]
    [InlineData("<>", "")]
    [InlineData("x<", "x<")]
    [InlineData(">><<", ">><<")]
    [InlineData("<i><b>deep</b></i>\nnext", "deep\nnext")]
    public void Tags_go_and_the_text_stays(string rich, string shown)
    {
        Assert.Equal(shown, SceneRenderer.StripMarkup(rich));
        // The rule is "<[^<>]*>": the same cut as that pattern.
        Assert.Equal(Regex.Replace(rich, "<[^<>]*>", ""), SceneRenderer.StripMarkup(rich));
    }
}
