using Microsoft.Xna.Framework;
using Tapolis.Game.Design;
using static Tapolis.Desktop.Overlays.OverlayPainter;

namespace Tapolis.Desktop.Overlays;

/// <summary>
/// A button of an overlay. It fires when released over itself after being pressed on, as the scene's
/// buttons do. Its name is stable, so scripts and the scene dump can refer to it.
/// </summary>
internal sealed class OverlayButton(string name, string caption, Box bounds, Action pressed, bool primary = true)
{
    private static readonly Color Face = Token(ColorTokens.ButtonFace);
    private static readonly Color FaceHover = Token(ColorTokens.ButtonHover);
    private static readonly Color FacePressed = Token(ColorTokens.ButtonPressed);
    private static readonly Color Plain = Token(ColorTokens.PlainFace);
    private static readonly Color PlainHover = Token(ColorTokens.PlainHover);
    private static readonly Color PlainPressed = Token(ColorTokens.PlainPressed);
    private static readonly Color PlainEdge = Token(ColorTokens.PlainEdge);
    private static readonly Color Shadow = Color.Black * 0.24f;
    private static readonly Color Ink = Token(ColorTokens.Ink);

    public string Name { get; } = name;
    public string Caption { get; set; } = caption;
    public Box Bounds { get; set; } = bounds;
    public bool Hovered { get; set; }
    public bool Held { get; set; }

    public void Press() => pressed();

    public void Draw(OverlayPainter p)
    {
        var radius = MathF.Min(24f, Bounds.Height / 2f);
        var down = Held && Hovered;
        var face = primary
            ? down ? FacePressed : Hovered ? FaceHover : Face
            : down ? PlainPressed : Hovered ? PlainHover : Plain;
        var body = Bounds.Offset(0, down ? 4 : 0);
        p.Fill(Bounds.Offset(0, 8), Shadow, radius);
        if (primary) p.Fill(body, face, radius);
        else p.Framed(body, face, PlainEdge, 3, radius);

        // Dark on the orange face as on white: white on orange cannot reach 4.5:1.
        var size = MathF.Min(34f, Bounds.Height * 0.42f);
        p.Text(Caption, body, size, Ink, Align.Centre, heavy: true);
    }
}
