/*
 * Asks for a display name while the account service has a pending sign-in request, and is open for
 * just as long. The Pending getter ties it together: IsOpen, Message, Submit and Cancel read the
 * request through it, and when the request has changed it clears the state left from the previous
 * one. Typing edits Field, Submit hands the text to the request, and a refusal is shown for as
 * long as the field still holds the submitted text. Draw records the time that the input handlers
 * use to stamp edits for the caret.
 */
using Tapolis.Desktop.Render;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tapolis.Game.Services;
using Tapolis.Game.Design;
using static Tapolis.Desktop.Overlays.OverlayPainter;

namespace Tapolis.Desktop.Overlays;

/// <summary>
/// The sign-in dialog of the local accounts: a display name, OK and Cancel. The client judges the name;
/// a refused one keeps the dialog open with the client's reason under the field.
/// </summary>
internal sealed class SignInDialog : ModalPanel
{
    public const string OkButtonName = "SignInOkButton";
    public const string CancelButtonName = "SignInCancelButton";

    private static readonly Color Card = Token(ColorTokens.CardFace);
    private static readonly Color Ink = Token(ColorTokens.Ink);
    private static readonly Color Muted = Token(ColorTokens.Muted);
    private static readonly Color Focus = Token(ColorTokens.Focus);
    private static readonly Color FieldFace = Token(ColorTokens.FieldFace);
    private static readonly Color Refused = Token(ColorTokens.Refused);

    private static readonly Box CardBox = new(560, 270, 800, 500);
    private static readonly Box FieldBox = new(610, 450, 700, 86);

    private readonly LocalGameServices? _accounts;
    private readonly OverlayButton[] _buttons;
    /// <summary>
    /// The request the field was last cleared for; Pending compares it with the service's current
    /// one.
    /// </summary>
    private PendingSignIn? _shownFor;
    /// <summary>
    /// Null until something is submitted for this request; Field.Value is not null, so Message
    /// stays empty until then.
    /// </summary>
    private string? _submitted;
    /// <summary>
    /// Time of the latest Draw while open, kept because Key and Text receive no time of their own.
    /// </summary>
    private double _now;
    /// <summary>
    /// Negative infinity makes the time since the last edit infinite, so the caret simply blinks
    /// before the first edit.
    /// </summary>
    private double _editedAt = double.NegativeInfinity;

    public SignInDialog(LocalGameServices? accounts)
    {
        _accounts = accounts;
        Field = new TextField(DisplayName.MaxLength);
        _buttons =
        [
            new OverlayButton(CancelButtonName, "Cancel", new Box(830, 650, 220, 86), Cancel, primary: false),
            new OverlayButton(OkButtonName, "OK", new Box(1090, 650, 220, 86), Submit),
        ];
    }

    public TextField Field { get; }

    public override bool IsOpen => Pending is not null;
    public override IReadOnlyList<OverlayButton> Buttons => _buttons;

    /// <summary>The request on show; a new request starts with an empty field.</summary>
    private PendingSignIn? Pending
    {
        get
        {
            var pending = _accounts?.PendingSignIn;
            // Also true when a request ends and the value turns null, so the typed name is dropped
            // on closing too.
            if (pending != _shownFor)
            {
                // Set before the clearing, so that a read of Pending during it finds no change and
                // does not start over.
                _shownFor = pending;
                Field.Clear();
                _submitted = null;
                Reset();
            }
            return pending;
        }
    }

    /// <summary>Why the name was refused; it goes once the player edits the name.</summary>
    public string Message => Pending is { } pending && Field.Value == _submitted ? pending.ValidationMessage : "";

    /// <summary>
    /// Sending the name does not close the dialog; that happens once the service no longer reports
    /// the request.
    /// </summary>
    private void Submit()
    {
        if (Pending is not { } pending) return;
        // Remembered so that Message can tie the refusal to this text: after "Ann" is refused,
        // typing "a" hides the reason, and deleting it shows the reason again.
        _submitted = Field.Value;
        pending.Submit(_submitted);
    }

    private void Cancel() => Pending?.Cancel();

    protected override void Dismiss() => Cancel();

    public override void Key(Keys key)
    {
        switch (key)
        {
            case Keys.Enter:
                Submit();
                break;
            case Keys.Back:
                Field.Backspace();
                _editedAt = _now;
                break;
            default:
                base.Key(key);
                break;
        }
    }

    public override void Text(char character)
    {
        Field.Type(character);
        _editedAt = _now;
    }

    public override void Draw(OverlayPainter p, double time)
    {
        // Reading IsOpen also runs the reset in Pending, so a new request is never painted with
        // the old name.
        if (!IsOpen) return;
        _now = time;
        p.Fill(p.Window, Color.Black * 0.55f);
        p.Fill(CardBox.Offset(0, 14), Color.Black * 0.25f, 36);
        p.Fill(CardBox, Card, 36);

        p.Text("Sign in", new Box(610, 300, 700, 70), 52, Ink, heavy: true);
        p.Text("Choose the name other players see on the leaderboard.", new Box(610, 375, 700, 44), 28, Muted);

        p.Framed(FieldBox, FieldFace, Focus, 4, 18);
        // The text starts 28 in and ends at x 1188, just short of the character count, which
        // starts at 1190.
        var inner = new Box(FieldBox.X + 28, FieldBox.Y, FieldBox.Width - 150, FieldBox.Height);
        var value = Field.Value;
        if (value.Length == 0) p.Text("Your name", inner, 36, Muted);
        else p.Text(value, inner, 36, Ink);
        // The caret blinks at the end of the text, and holds still while the player types.
        if (time - _editedAt < 0.8 || (time * 2) % 2 < 1.3)
        {
            // Reached for 0.8 after an edit, and otherwise in the first 0.65 of each unit of time:
            // at 5.5 the remainder is 1 and the caret shows, at 5.7 it is 1.4 and it does not. The
            // minimum stops the caret at the right edge of the text box when the name is wider.
            var caretX = inner.X + MathF.Min(p.Measure(value, 36), inner.Width) + 3;
            p.Caret(new Box(caretX, FieldBox.Y + 20, 4, FieldBox.Height - 40), Focus);
        }
        var count = $"{Field.Length.ToString(CultureInfo.CurrentCulture)}/{Field.MaxLength.ToString(CultureInfo.CurrentCulture)}";
        p.Text(count, new Box(FieldBox.Right - 120, FieldBox.Y, 96, FieldBox.Height), 26, Muted, Align.Right);

        // The reason and the hint share one box, so just one of them is drawn.
        if (Message.Length > 0) p.Text(Message, new Box(610, 552, 700, 40), 26, Refused, heavy: true);
        else p.Text("1 to 24 characters. Enter signs in, Escape cancels.", new Box(610, 552, 700, 40), 24, Muted);

        foreach (var b in _buttons) b.Draw(p);
    }

    public override IEnumerable<OverlayEntry> Entries(string path)
    {
        // Read first because it may clear the field for a new request; the entries below then
        // report the cleared text.
        var open = IsOpen;
        yield return new OverlayEntry("SignInNameField", path + "/SignInNameField", true, open, Text: Field.Value, Rect: FieldBox);
        yield return new OverlayEntry("SignInMessage", path + "/SignInMessage", true, open, Text: Message, Rect: new Box(610, 552, 700, 40));
        foreach (var b in _buttons)
            yield return new OverlayEntry(b.Name, path + "/" + b.Name, true, open, Text: b.Caption, Interactable: true, Rect: b.Bounds);
    }
}
