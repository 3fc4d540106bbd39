/*
 * Puts a save conflict to the player and passes the answer to the conflict object of the online
 * client. The dialog keeps no open flag: IsOpen, Draw, Entries and the button actions read the
 * current conflict through one property, so it shows while a conflict exists that is not
 * postponed. Draw lays the two summaries out as matching columns, and Entries reports the same
 * values as text.
 */
using Microsoft.Xna.Framework;
using Tapolis.Desktop.Overlays;
using Tapolis.Game.Services.Online;

namespace Tapolis.Desktop.Online;

/// <summary>
/// Two saves of one player side by side: this computer's and the cloud's, with their dollars, city,
/// levels, when and from which computer. The player chooses; "Decide later" (or Escape) chooses
/// nothing and puts the question off.
/// </summary>
internal sealed class ConflictDialog : OnlinePanel
{
    public const string KeepLocalButtonName = "ConflictKeepLocalButton";
    public const string UseCloudButtonName = "ConflictUseCloudButton";
    public const string LaterButtonName = "ConflictLaterButton";

    /// <summary>
    /// Boxes are x, y, width, height. The two columns are 580 wide with a 40 gap (360 + 580 = 940,
    /// then 980) and leave 50 to the card on both sides; the two choice buttons repeat their x and
    /// width, so move them together.
    /// </summary>
    private static readonly Box CardBox = new(310, 90, 1300, 900);
    private static readonly Box LocalBox = new(360, 260, 580, 430);
    private static readonly Box CloudBox = new(980, 260, 580, 430);

    private readonly OnlineSwitch _online;
    private readonly OverlayButton[] _buttons;

    public ConflictDialog(OnlineSwitch online)
    {
        _online = online;
        // The buttons are built once, but their actions look the conflict up when pressed, so a
        // press after it has gone does nothing.
        _buttons =
        [
            new OverlayButton(KeepLocalButtonName, "Keep this computer's save", new Box(360, 730, 580, 90), () => Conflict?.KeepLocal(), primary: false),
            new OverlayButton(UseCloudButtonName, "Play the cloud save", new Box(980, 730, 580, 90), () => Conflict?.UseCloud()),
            new OverlayButton(LaterButtonName, "Decide later", new Box(810, 896, 300, 70), () => Conflict?.Later(), primary: false),
        ];
    }

    private CloudConflict? Conflict => _online.Client?.Conflict;

    /// <summary>
    /// The pattern fails for null too, so no client, no conflict and a postponed conflict all count
    /// as closed.
    /// </summary>
    public override bool IsOpen => Conflict is { Postponed: false };
    public override IReadOnlyList<OverlayButton> Buttons => _buttons;

    // Dismissing chooses neither copy: the question waits, and comes back with the online options.
    protected override void Dismiss() => Conflict?.Later();

    public override void Draw(OverlayPainter p, double time)
    {
        // The conflict is held in a local, so the whole frame is drawn from one object.
        if (Conflict is not { Postponed: false } conflict) return;
        Backdrop(p, CardBox, time);
        p.Text("Which save do you want to play?", new Box(360, 120, 1200, 70), 52, Ink, Align.Centre, heavy: true);
        p.Text(conflict.Cause == ConflictCause.StaleUpload
                ? "Another computer saved to the cloud since this one last did."
                : "The cloud holds a save from another computer that this one has not seen.",
            new Box(360, 195, 1200, 44), 28, Muted, Align.Centre);
        // A tie counts as local ahead: with 500 dollars on both sides this computer's column is
        // highlighted. The cloud column gets the negation, so exactly one is marked.
        var localAhead = conflict.Local.Dollars >= conflict.Cloud.Dollars;
        Column(p, LocalBox, "This computer", conflict.Local, localAhead);
        Column(p, CloudBox, "Cloud save", conflict.Cloud, !localAhead);
        foreach (var b in _buttons) b.Draw(p);
        p.Text("The save you do not choose is kept: as a backup on this computer, or in the cloud's history.",
            new Box(360, 838, 1200, 40), 24, Muted, Align.Centre);
    }

    private static void Column(OverlayPainter p, Box box, string title, SaveSummary s, bool moreDollars)
    {
        if (moreDollars) p.Framed(box, Highlight, HighlightEdge, 3, 24);
        else p.Framed(box, Stripe, Muted * 0.3f, 2, 24);
        p.Text(title, new Box(box.X + 30, box.Y + 18, box.Width - 60, 56), 38, Ink, heavy: true);
        // Shares the title's rectangle and is aligned right, so a longer title would run into it.
        if (moreDollars) p.Text("more dollars", new Box(box.X + 30, box.Y + 18, box.Width - 60, 56), 24, HighlightNote, Align.Right, heavy: true);
        var rows = new (string Label, string Value)[]
        {
            ("Dollars", s.DollarsText),
            ("City", s.CityText),
            ("Levels", s.LevelsText),
            ("Saved", s.SavedAtText),
            ("From", s.Device),
        };
        // Five rows 64 apart start 96 below the top: in a box at 260 they run from 356 to 612, and
        // the last ends at 668, inside the bottom edge at 690. A sixth row would not fit.
        var y = box.Y + 96;
        foreach (var (label, value) in rows)
        {
            p.Text(label, new Box(box.X + 30, y, 170, 56), 28, Muted);
            p.Text(value, new Box(box.X + 200, y, box.Width - 230, 56), label == "Dollars" ? 36 : 30, Ink, Align.Right, heavy: label == "Dollars");
            y += 64;
        }
    }

    public override IEnumerable<OverlayEntry> Entries(string path)
    {
        // The entries are yielded when the dialog is closed as well, with open as false. A
        // postponed conflict still fills in the texts; without a conflict they are empty.
        var c = Conflict;
        var open = c is { Postponed: false };
        string Line(SaveSummary? s) => s is null ? "" : $"{s.DollarsText} dollars, {s.CityText}, {s.LevelsText} levels, saved {s.SavedAtText}, from {s.Device}";
        yield return new OverlayEntry("ConflictLocal", path + "/ConflictLocal", true, open, Text: Line(c?.Local), Rect: LocalBox);
        yield return new OverlayEntry("ConflictCloud", path + "/ConflictCloud", true, open, Text: Line(c?.Cloud), Rect: CloudBox);
        foreach (var e in ButtonEntries(path, open)) yield return e;
    }
}
