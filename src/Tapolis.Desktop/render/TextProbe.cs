using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tapolis.Desktop.Render;

/// <summary>
/// Every text fill goes through here, so a frame can tell which texts it drew, where and in which
/// colour, and can be drawn once more with the texts left out: the pixels then behind each text are what
/// its contrast is measured against. Outlines and shadows are drawn as usual in both passes, since they
/// are part of what a text stands on.
/// </summary>
internal static class TextProbe
{
    /// <summary>One text fill as drawn: back-buffer pixels, and the colour as the batch was given it (premultiplied).</summary>
    public readonly record struct Drawn(string Text, string Source, Color Color, Rectangle Bounds, float Size);

    private static List<Drawn>? _recording;

    /// <summary>Set for the pass that draws everything but the text fills.</summary>
    public static bool LeaveOutText { get; set; }

    public static void Record(List<Drawn> into) => _recording = into;

    public static void Stop() => _recording = null;

    /// <summary>
    /// A scrim or a full-window overlay is drawn over everything so far: what lies under a dialog is not
    /// what the player is asked to read, so its texts are not judged.
    /// </summary>
    public static void Scrim() => _recording?.Clear();

    /// <summary>An opaque panel drawn now covers the texts drawn before it in its rectangle: they are hidden, not faint.</summary>
    public static void Cover(System.Drawing.RectangleF area)
    {
        if (_recording is not { } list) return;
        var r = new Rectangle((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        list.RemoveAll(t => t.Bounds.Intersects(r));
    }

    public static void DrawString(SpriteBatch batch, SpriteFontBase font, string text, Vector2 at, Color color, string source)
    {
        if (_recording is { } list)
        {
            var b = font.TextBounds(text, at);
            var box = new Rectangle((int)MathF.Floor(b.X), (int)MathF.Floor(b.Y), (int)MathF.Ceiling(b.X2 - b.X), (int)MathF.Ceiling(b.Y2 - b.Y));
            if (box.Width > 0 && box.Height > 0 && color.A > 0) list.Add(new Drawn(text, source, color, box, font.FontSize));
        }
        if (!LeaveOutText) batch.DrawString(font, text, at, color);
    }
}
