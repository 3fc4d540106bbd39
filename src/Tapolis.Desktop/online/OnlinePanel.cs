/*
 * Draws the look the online dialogs share and handles the keys of their one text field. A subclass
 * calls Backdrop first in its Draw, because that call records the frame's time in Now. Edited
 * stamps a change with that time, and DrawField compares the two to decide whether the caret
 * shows.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Overlays;
using Tapolis.Game.Design;
using static Tapolis.Desktop.Overlays.OverlayPainter;

namespace Tapolis.Desktop.Online;

/// <summary>
/// What the online panels share: the dimmed backdrop and white card of every dialog, and one text field
/// with a blinking caret that holds still while the player types.
/// </summary>
internal abstract class OnlinePanel : ModalPanel
{
    protected static readonly Color Card = Token(ColorTokens.CardFace);
    protected static readonly Color Ink = Token(ColorTokens.Ink);
    protected static readonly Color Muted = Token(ColorTokens.Muted);
    protected static readonly Color Focus = Token(ColorTokens.Focus);
    protected static readonly Color FieldFace = Token(ColorTokens.FieldFace);
    protected static readonly Color Refused = Token(ColorTokens.Refused);
    protected static readonly Color Good = Token(ColorTokens.CardJob);
    protected static readonly Color Stripe = Token(ColorTokens.Cool);
    protected static readonly Color Highlight = Token(ColorTokens.CardHover);
    protected static readonly Color HighlightEdge = Token(ColorTokens.ButtonFace);
    protected static readonly Color HighlightNote = Token(ColorTokens.CardHighlightNote);

    /// <summary>
    /// Negative infinity makes Now - _editedAt infinite until the first edit, so a new panel's
    /// caret blinks from the start.
    /// </summary>
    private double _editedAt = double.NegativeInfinity;
    protected double Now { get; private set; }

    protected void Backdrop(OverlayPainter p, Box card, double time)
    {
        Now = time;
        p.Fill(p.Window, Color.Black * 0.55f);
        p.Fill(card.Offset(0, 14), Color.Black * 0.25f, 36);
        p.Fill(card, Card, 36);
    }

    protected void Edited() => _editedAt = Now;

    protected void DrawField(OverlayPainter p, Box box, TextField field, string placeholder, float size = 34, bool focused = true)
    {
        p.Framed(box, FieldFace, focused ? Focus : Muted * 0.5f, focused ? 4 : 2, 18);
        var inner = new Box(box.X + 24, box.Y, box.Width - 48, box.Height);
        var value = field.Value;
        if (value.Length == 0) p.Text(placeholder, inner, size, Muted);
        else p.Text(value, inner, size, Ink);
        // Solid for 0.8 seconds after an edit; otherwise (Now * 2) % 2 runs from 0 to 2 once a
        // second and the caret shows for the first 0.65 of it. At Now = 10.7 the remainder is 1.4,
        // so it is hidden unless an edit came after 9.9.
        if (focused && (Now - _editedAt < 0.8 || (Now * 2) % 2 < 1.3))
        {
            // Text shrinks a value too wide for the box, while Measure gives its full-size width;
            // the cap keeps the caret at the field's end.
            var caretX = inner.X + MathF.Min(p.Measure(value, size), inner.Width) + 3;
            p.Caret(new Box(caretX, box.Y + box.Height * 0.22f, 4, box.Height * 0.56f), Focus);
        }
    }

    /// <summary>The keys of a panel with one field: Backspace edits, Enter does the main action, Escape dismisses.</summary>
    protected bool FieldKey(Keys key, TextField field, Action enter)
    {
        switch (key)
        {
            case Keys.Enter:
                enter();
                return true;
            case Keys.Back:
                field.Backspace();
                Edited();
                return true;
        }
        // Escape ends up here too: the caller must pass an unhandled key to the base Key, which
        // dismisses the panel.
        return false;
    }

    protected IEnumerable<OverlayEntry> ButtonEntries(string path, bool open) =>
        Buttons.Select(b => new OverlayEntry(b.Name, path + "/" + b.Name, true, open, Text: b.Caption, Interactable: true, Rect: b.Bounds));
}
