using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using StbTrueTypeSharp;
using Tapolis.Desktop.Render;
using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Services;

namespace Tapolis.Desktop.Tests.Render;

/// <summary>
/// Every character the game can put on screen has a glyph in one of the bundled faces: the number texts
/// of every culture the machine knows, display names in the scripts players type them in, and the
/// designers' own texts. A missing glyph would draw as nothing at all.
/// </summary>
public class GlyphCoverageTests
{
    private static readonly Lazy<HashSet<int>> Covered = new(() =>
    {
        var all = new HashSet<int>();
        foreach (var face in BundledFonts.Faces) all.UnionWith(CharacterMap.Read(face));
        return all;
    });

    private static readonly double[] Samples = [0, 1, -1234.5, 0.125, 99999.99, 123456789, -9.87e20, 1e-7, double.NaN, double.PositiveInfinity, double.NegativeInfinity];

    private static IEnumerable<string> NumberTexts()
    {
        foreach (var v in Samples)
        {
            yield return NumberText.F0(v);
            yield return NumberText.F1(v);
            yield return NumberText.F2(v);
            yield return NumberText.General(v);
            yield return NumberText.Compact(v);
            yield return ((long)Math.Clamp(double.IsNaN(v) ? 0 : v, long.MinValue, long.MaxValue)).ToString(CultureInfo.CurrentCulture);
        }
    }

    private static string Missing(string text)
    {
        var missing = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            // Line breaks and tabs are layout, not glyphs.
            if (rune.Value is '\n' or '\r' or '\t') continue;
            if (!Covered.Value.Contains(rune.Value)) missing.Append($" U+{rune.Value:X4}");
        }
        return missing.ToString();
    }

    [Fact]
    public void Every_cultures_number_texts_draw_with_no_missing_glyph()
    {
        var old = CultureInfo.CurrentCulture;
        var faults = new List<string>();
        try
        {
            foreach (var culture in CultureInfo.GetCultures(CultureTypes.AllCultures))
            {
                CultureInfo.CurrentCulture = culture;
                foreach (var text in NumberTexts())
                    if (Missing(text) is { Length: > 0 } m) faults.Add($"{culture.Name} \"{text}\":{m}");
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(40)));
    }

    [Theory]
    [InlineData("ar-SA", "\u066B")]
    [InlineData("fa-IR", "\u066B")]
    public void The_arabic_decimal_separator_is_drawn(string culture, string separator)
    {
        Assert.Equal(separator, new CultureInfo(culture).NumberFormat.NumberDecimalSeparator);
        Assert.Empty(Missing(separator));
        // The main face lacks it: that is what the fallbacks are for.
        Assert.DoesNotContain(char.ConvertToUtf32(separator, 0), CharacterMap.Read(BundledFonts.Faces[0]));
    }

    [Theory]
    [InlineData("Анна Каренина")]
    [InlineData("Ευκλείδης")]
    [InlineData("محمد الخوارزمي")]
    [InlineData("आर्यभट")]
    [InlineData("آرش کمانگیر")]
    [InlineData("Zoë Ångström")]
    public void Display_names_in_other_scripts_draw(string name)
    {
        Assert.Equal(name.Trim(), DisplayName.Validate(name, out _));
        Assert.Empty(Missing(name));
        // And in the joined forms they are drawn in.
        Assert.Empty(Missing(ArabicText.Visual(name)));
    }

    // A font system sizes each face by its line: the fallbacks must share the main face's, or their
    // letters come out at another size than the text around them.
    [Fact]
    public void The_fallback_faces_are_drawn_at_the_size_of_the_main_face()
    {
        static double Line(byte[] face)
        {
            var d = face.AsSpan();
            int At(string tag)
            {
                var d = face.AsSpan();
                var tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
                for (var i = 0; i < tables; i++)
                    if (Encoding.ASCII.GetString(d.Slice(12 + 16 * i, 4)) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(d[(12 + 16 * i + 8)..]);
                throw new InvalidOperationException(tag);
            }
            var units = BinaryPrimitives.ReadUInt16BigEndian(d[(At("head") + 18)..]);
            var hhea = At("hhea");
            return (BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]) - BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..])) / (double)units;
        }
        var main = Line(BundledFonts.Faces[0]);
        Assert.All(BundledFonts.Faces.Skip(1), f => Assert.InRange(Line(f), main * 0.99, main * 1.01));
    }

    [Fact]
    public void Every_text_of_the_designers_layout_draws()
    {
        var texts = SceneLayout.Roots.SelectMany(r => r.SelfAndDescendants()).Select(n => n.Text)
            .Append(CityPanelsText());
        Assert.All(texts, t => Assert.Empty(Missing(t)));
    }

    private static string CityPanelsText() => Tapolis.Game.Screens.CityPanels.Check;

    // The game decides from its own reading of the main face's map when a text needs the fallbacks: it
    // must read every face as the font library does, or a letter could be asked of a face without it.
    [Fact]
    public void The_games_reading_of_each_faces_map_agrees_with_the_font_librarys()
    {
        foreach (var face in BundledFonts.Faces)
        {
            var expected = CharacterMap.Read(face);
            var read = BundledFonts.CharacterSet.Of(face);
            var disagree = Enumerable.Range(0, 0x110000).Where(c => read.Has(c) != expected.Contains(c)).Take(10).ToList();
            Assert.True(disagree.Count == 0, string.Join(" ", disagree.Select(c => $"U+{c:X4}")));
        }
        // A map that cannot be read leaves printable ASCII to the main face and everything else to the fallbacks.
        var torn = BundledFonts.CharacterSet.Of(BundledFonts.Main[..4096]);
        Assert.True(torn.Has('A') && torn.Has('~') && !torn.Has('\u00E9') && !torn.Has(0x066B));
    }

    /// <summary>
    /// The code points a face maps to glyphs, as the font library that draws the text looks them up: a
    /// reading apart from the game's own, and the one that decides whether a letter shows.
    /// </summary>
    private static class CharacterMap
    {
        public static HashSet<int> Read(byte[] font)
        {
            var info = StbTrueType.CreateFont(font, 0);
            Assert.True(info is not null, "a face the font library cannot open");
            var points = new HashSet<int>();
            for (var c = 0; c < 0x110000; c++)
                if (StbTrueType.stbtt_FindGlyphIndex(info, c) != 0) points.Add(c);
            return points;
        }
    }
}
