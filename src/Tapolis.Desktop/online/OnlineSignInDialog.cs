/*
 * Shows the client's pending sign-in as a dialog and passes the player's mode choice, submit and
 * cancel on to it. The Pending getter is the hub: open state, message, drawing and input go
 * through it, and it starts a new Field whenever the sign-in or its mode has changed. Code that
 * uses Field therefore relies on Pending having been read first, here or through IsOpen. Submit
 * hands the field's text over, and later frames read Busy and ValidationMessage back for the line
 * under the field.
 */
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Overlays;
using Tapolis.Game.Services.Online;

namespace Tapolis.Desktop.Online;

/// <summary>
/// The online sign-in: a display name makes a new player; the second choice, "I have a link code", joins
/// the player of another computer. The dialog stays open while the server is asked, and shows its answer.
/// </summary>
internal sealed class OnlineSignInDialog : OnlinePanel
{
    public const string OkButtonName = "OnlineSignInOkButton";
    public const string CancelButtonName = "OnlineSignInCancelButton";
    public const string NewPlayerButtonName = "OnlineNewPlayerButton";
    public const string LinkCodeButtonName = "OnlineLinkCodeButton";

    /// <summary>
    /// In canvas units the card is centred across 1920 (510 + 900 + 510), and its contents run from
    /// 560 to 1360, a margin of 50 on each side.
    /// </summary>
    private static readonly Box CardBox = new(510, 200, 900, 660);
    private static readonly Box FieldBox = new(560, 490, 800, 86);
    private static readonly Box MessageBox = new(560, 590, 800, 44);

    private readonly OnlineSwitch _online;
    private readonly OverlayButton _newPlayer;
    private readonly OverlayButton _linkCode;
    private readonly OverlayButton[] _buttons;
    private OnlineSignIn? _shownFor;
    private SignInMode _modeShown;
    /// <summary>
    /// The text last handed over, or null before a submit in this mode; the validation message
    /// shows only while the field still holds exactly this.
    /// </summary>
    private string? _submitted;

    public OnlineSignInDialog(OnlineSwitch online)
    {
        _online = online;
        Field = new TextField(24);
        _newPlayer = new OverlayButton(NewPlayerButtonName, "New player", new Box(560, 330, 390, 72), () => Pending?.UseMode(SignInMode.NewPlayer));
        _linkCode = new OverlayButton(LinkCodeButtonName, "I have a link code", new Box(970, 330, 390, 72), () => Pending?.UseMode(SignInMode.LinkCode));
        // Draw skips the first two entries because DrawTab paints them, so the two mode buttons
        // must stay in front.
        _buttons =
        [
            _newPlayer,
            _linkCode,
            new OverlayButton(CancelButtonName, "Cancel", new Box(880, 730, 220, 86), Cancel, primary: false),
            new OverlayButton(OkButtonName, "OK", new Box(1140, 730, 220, 86), Submit),
        ];
    }

    public TextField Field { get; private set; }

    private OnlineSignIn? Pending
    {
        get
        {
            var pending = _online.Client?.PendingSignIn;
            // With no sign-in pending, the null Mode never equals _modeShown, so each read while
            // closed replaces Field again; a caller must not keep hold of a Field it read earlier.
            if (pending != _shownFor || pending?.Mode != _modeShown)
            {
                _shownFor = pending;
                _modeShown = pending?.Mode ?? SignInMode.NewPlayer;
                Field = new TextField(pending?.MaxLength ?? 24);
                _submitted = null;
                Reset();
            }
            return pending;
        }
    }

    public override bool IsOpen => Pending is not null;
    public override IReadOnlyList<OverlayButton> Buttons => _buttons;

    /// <summary>
    /// Pending is read first so that Field is current when compared. Editing a submitted "Ann" to
    /// "Anna" hides the message, and going back to "Ann" shows it again.
    /// </summary>
    private string Message => Pending is { } p && Field.Value == _submitted ? p.ValidationMessage : "";

    private void Submit()
    {
        if (Pending is not { } pending) return;
        _submitted = Field.Value;
        pending.Submit(_submitted);
    }

    private void Cancel() => Pending?.Cancel();

    protected override void Dismiss() => Cancel();

    public override void Key(Keys key)
    {
        if (!FieldKey(key, Field, Submit)) base.Key(key);
    }

    public override void Text(char character)
    {
        // This check also refreshes Field, so the character lands in the field of the current
        // mode.
        if (Pending is null) return;
        Field.Type(character);
        Edited();
    }

    public void Type(string text)
    {
        foreach (var c in text) Text(c);
    }

    public override void Draw(OverlayPainter p, double time)
    {
        if (Pending is not { } pending) return;
        Backdrop(p, CardBox, time);
        p.Text("Sign in online", new Box(560, 230, 800, 70), 52, Ink, heavy: true);
        var linking = pending.Mode == SignInMode.LinkCode;
        // The chosen way in is the filled button; the other waits as a plain one.
        _newPlayer.Caption = "New player";
        _linkCode.Caption = "I have a link code";
        DrawTab(p, _newPlayer, !linking);
        DrawTab(p, _linkCode, linking);

        p.Text(linking ? "Enter the code shown on your other computer." : "Choose the name other players see on the leaderboard.",
            new Box(560, 425, 800, 44), 28, Muted);
        DrawField(p, FieldBox, Field, linking ? "7KQ4-M2XD" : "Your name", 36);
        // Busy wins over a message, so sending the same text again does not show the earlier
        // refusal during the wait; the hint appears only when neither applies.
        if (pending.Busy) p.Text("Asking the server\u2026", MessageBox, 26, Muted, heavy: true);
        else if (Message.Length > 0) p.Text(Message, MessageBox, 26, Refused, heavy: true);
        else p.Text(linking ? "Make the code on the other computer: Options, Online play." : "1 to 24 characters. Enter signs in, Escape cancels.",
            MessageBox, 24, Muted);
        foreach (var b in _buttons.Skip(2)) b.Draw(p);
    }

    private static void DrawTab(OverlayPainter p, OverlayButton tab, bool chosen)
    {
        if (chosen)
        {
            p.Framed(tab.Bounds, Highlight, HighlightEdge, 4, 20);
            p.Text(tab.Caption, tab.Bounds, 30, Ink, Align.Centre, heavy: true);
        }
        else
        {
            p.Framed(tab.Bounds, tab.Hovered ? Stripe : Card, Muted * 0.5f, 2, 20);
            p.Text(tab.Caption, tab.Bounds, 30, Muted, Align.Centre);
        }
    }

    public override IEnumerable<OverlayEntry> Entries(string path)
    {
        // Read before Field is used below, so the dump describes the current field; the entries
        // are listed even while closed, with their visible flag false.
        var pending = Pending;
        var open = pending is not null;
        yield return new OverlayEntry("OnlineSignInMode", path + "/OnlineSignInMode", true, open, Text: pending?.Mode.ToString() ?? "");
        yield return new OverlayEntry("OnlineSignInField", path + "/OnlineSignInField", true, open, Text: Field.Value, Rect: FieldBox);
        yield return new OverlayEntry("OnlineSignInMessage", path + "/OnlineSignInMessage", true, open,
            Text: pending?.Busy == true ? "Asking the server\u2026" : Message, Rect: MessageBox);
        foreach (var e in ButtonEntries(path, open)) yield return e;
    }
}
