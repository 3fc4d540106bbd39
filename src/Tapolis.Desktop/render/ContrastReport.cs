using System.Globalization;
using System.Text.Json;
using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Render;

/// <summary>
/// The contrast of every text on a captured frame against what is drawn behind it, one JSON line per
/// text: the frame is drawn once with its texts and once without, and each text's colour, blended as the
/// batch blends it, is compared with the pixels under its glyphs. A busy backdrop (grass, a skyline) is
/// judged by its lightest or darkest few pixels: the ratio is the one that 95 of 100 pixels beat.
/// </summary>
internal sealed class ContrastReport(string path)
{
    /// <summary>What a text must reach against what lies behind it.</summary>
    public const double Required = 4.5;

    public string Path { get; } = path;

    public void Add(string shot, IReadOnlyList<TextProbe.Drawn> texts, Color[] behind, int width, int height)
    {
        using var file = new FileStream(Path, FileMode.Append, FileAccess.Write);
        foreach (var t in texts)
        {
            var (ratio, bg) = Measure(t, behind, width, height);
            if (ratio is null) continue;
            // One object a line, written field by field: the executable is trimmed, so no reflection.
            using (var json = new Utf8JsonWriter(file))
            {
                json.WriteStartObject();
                json.WriteString("Shot", shot);
                json.WriteString("Source", t.Source);
                json.WriteString("Text", t.Text);
                json.WriteNumber("Ratio", Math.Round(ratio.Value, 2));
                json.WriteString("Fg", Hex(Blend(t.Color, bg)));
                json.WriteString("Bg", Hex(bg));
                // The size the text was drawn at, in window pixels: readable from a small window up.
                json.WriteNumber("Size", Math.Round(t.Size, 1));
                json.WriteEndObject();
            }
            file.WriteByte((byte)'\n');
        }
    }

    private static (double? Ratio, Color Bg) Measure(in TextProbe.Drawn t, Color[] behind, int width, int height)
    {
        var r = Rectangle.Intersect(t.Bounds, new Rectangle(0, 0, width, height));
        if (r.Width <= 0 || r.Height <= 0) return (null, default);
        var samples = new List<(double Ratio, Color Bg)>(r.Width * r.Height);
        for (var y = r.Top; y < r.Bottom; y++)
            for (var x = r.Left; x < r.Right; x++)
            {
                var bg = behind[y * width + x];
                bg.A = 255;
                samples.Add((Ratio(Blend(t.Color, bg), bg), bg));
            }
        samples.Sort((a, b) => a.Ratio.CompareTo(b.Ratio));
        var at = samples[(int)Math.Floor((samples.Count - 1) * 0.05)];
        return (at.Ratio, at.Bg);
    }

    /// <summary>The text colour over a background, as premultiplied alpha blending lays it.</summary>
    public static Color Blend(Color premultiplied, Color bg)
    {
        var keep = 1f - premultiplied.A / 255f;
        return new Color(
            (int)MathF.Round(Math.Min(255f, premultiplied.R + bg.R * keep)),
            (int)MathF.Round(Math.Min(255f, premultiplied.G + bg.G * keep)),
            (int)MathF.Round(Math.Min(255f, premultiplied.B + bg.B * keep)));
    }

    /// <summary>The contrast ratio of two opaque colours, from their relative luminance.</summary>
    public static double Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte channel)
    {
        var s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{c.R:X2}{c.G:X2}{c.B:X2}");
}
