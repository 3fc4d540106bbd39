using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Art;

/// <summary>The colours of one business: walls, roof, trim and two accents of its own.</summary>
public readonly record struct Palette(Color Wall, Color Roof, Color Trim, Color Glass, Color Accent, Color Accent2)
{
    public static readonly Color LitWindow = Hex(0xFFE9A8);

    public Color Side => Shade(Wall, 0.72f);
    public Color RoofTop => Shade(Roof, 1.12f);

    public static Color Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Lighter above 1, darker below; alpha is kept.</summary>
    public static Color Shade(Color c, float f) => new(
        (byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>One of four colours in turn, without an array to allocate on every frame.</summary>
    public static Color Pick(int i, Color a, Color b, Color c, Color d) => (i % 4) switch { 0 => a, 1 => b, 2 => c, _ => d };

    public static Palette Of(uint wall, uint roof, uint trim, uint glass, uint accent, uint accent2) =>
        new(Hex(wall), Hex(roof), Hex(trim), Hex(glass), Hex(accent), Hex(accent2));
}
