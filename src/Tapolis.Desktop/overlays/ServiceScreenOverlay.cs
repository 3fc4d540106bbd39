/*
 * Draws whichever service screen a callback returns, a leaderboard or an achievements list, as a
 * modal card over the dimmed window. No copy of the screen is kept: IsOpen, Draw and Entries ask
 * the callback each time, so the panel shows while the answer is non-null and goes once the close
 * action has made it null. Draw paints the frame and title, then passes the body to the drawer for
 * the screen's type. Entries reports the same content as named text rows, and RowsShown picks the
 * leaderboard rows for both, so the two agree.
 */
using Tapolis.Desktop.Render;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tapolis.Game.Services;
using Tapolis.Game.Design;
using static Tapolis.Desktop.Overlays.OverlayPainter;
using Vector2 = System.Numerics.Vector2;

namespace Tapolis.Desktop.Overlays;

/// <summary>
/// The local accounts' own screens: the leaderboard (ranks, names, best scores, the player's row picked
/// out) and the achievements (the client's milestones, earned ones picked out).
/// </summary>
internal sealed class ServiceScreenOverlay : ModalPanel
{
    public const string CloseButtonName = "ServiceScreenCloseButton";
    /// <summary>
    /// Eight rows of 62 starting at y 312 end at 808, or 822 with the 14 added by the gap, which
    /// clears the Close button at 880. Raising either number needs that sum checked again.
    /// </summary>
    private const int LeaderboardRowsShown = 8;
    private const float RowHeight = 62f;

    private static readonly Color Card = Token(ColorTokens.CardFace);
    private static readonly Color Ink = Token(ColorTokens.Ink);
    private static readonly Color Muted = Token(ColorTokens.Muted);
    private static readonly Color Stripe = Rgb(240, 245, 250);
    private static readonly Color Player = Rgb(255, 226, 150);
    private static readonly Color PlayerEdge = Rgb(240, 170, 40);
    private static readonly Color Earned = Rgb(255, 244, 214);
    private static readonly Color Gold = Rgb(255, 176, 32);
    private static readonly Color Locked = Rgb(188, 198, 212);
    private static readonly Color Green = Rgb(30, 122, 72);

    /// <summary>
    /// The text and row boxes below use the same absolute coordinates, not offsets from this box,
    /// so moving the card means moving them too.
    /// </summary>
    private static readonly Box CardBox = new(440, 90, 1040, 900);

    private readonly Func<ServiceScreen?> _screen;
    private readonly Action _close;
    private readonly OverlayButton[] _buttons;

    /// <summary>
    /// Without accounts the first lambda returns null, so the overlay stays closed, and the second
    /// does nothing.
    /// </summary>
    public ServiceScreenOverlay(LocalGameServices? accounts)
        : this(() => accounts?.OpenScreen, () => accounts?.CloseScreen())
    {
    }

    /// <summary>The same screens for another client: what is on show, and how to close it.</summary>
    public ServiceScreenOverlay(Func<ServiceScreen?> screen, Action close)
    {
        _screen = screen;
        _close = close;
        _buttons = [new OverlayButton(CloseButtonName, "Close", new Box(800, 880, 320, 86), Close)];
    }

    /// <summary>The dollars the player holds now, shown beside the best reported; null shows none.</summary>
    public Func<double>? DollarsNow { get; set; }

    /// <summary>
    /// Invokes the callback on every read, so code that needs one consistent screen takes it into a
    /// local first.
    /// </summary>
    public ServiceScreen? Screen => _screen();
    public override bool IsOpen => Screen is not null;
    public override IReadOnlyList<OverlayButton> Buttons => _buttons;

    private void Close() => _close();

    protected override void Dismiss() => Close();

    public override void Key(Keys key)
    {
        // Close is the sole button, so Enter presses it; other keys go to the base class.
        if (key == Keys.Enter) Close();
        else base.Key(key);
    }

    public override void Draw(OverlayPainter p, double time)
    {
        // One read serves the whole frame, so the title and the body belong to the same screen
        // object.
        if (Screen is not { } screen) return;
        p.Fill(p.Window, Color.Black * 0.55f);
        p.Fill(CardBox.Offset(0, 14), Color.Black * 0.25f, 40);
        p.Fill(CardBox, Card, 40);
        p.Text(screen.Title, new Box(500, 120, 920, 80), 60, Ink, Align.Centre, heavy: true);

        // A screen of any other type still gets the card, its title and the Close button, with an
        // empty body.
        switch (screen)
        {
            case LeaderboardScreen board:
                DrawLeaderboard(p, board, HeldNow());
                break;
            case AchievementsScreen achievements:
                DrawAchievements(p, achievements, HeldNow());
                break;
        }
        foreach (var b in _buttons) b.Draw(p);
    }

    /// <summary>
    /// The best rows, and the player's own row below them when it is further down, so the player
    /// always finds themselves.
    /// </summary>
    public static IReadOnlyList<LeaderboardRow> RowsShown(LeaderboardScreen board)
    {
        // ToList builds a new list, so the swap below leaves the board's own rows untouched.
        var top = board.Rows.Take(LeaderboardRowsShown).ToList();
        if (board.PlayerRow is { } mine && !top.Contains(mine))
        {
            // The last of the best rows gives up its place, which keeps the count within the
            // limit: a player ranked 20th takes the eighth slot, after ranks 1 to 7.
            top.RemoveAt(top.Count - 1);
            top.Add(mine);
        }
        return top;
    }

    /// <summary>"; you hold 16,000 now", or nothing without a controller to ask.</summary>
    private string HeldNow() => DollarsNow is { } now
        ? "; you hold " + Tapolis.Game.Core.Click.ScoreOf(now()).ToString("N0", CultureInfo.CurrentCulture) + " now"
        : "";

    private static void DrawLeaderboard(OverlayPainter p, LeaderboardScreen board, string heldNow)
    {
        p.Text("Best dollars of every player on this computer" + heldNow, new Box(500, 200, 920, 44), 28, Muted, Align.Centre);
        if (board.Rows.Count == 0)
        {
            p.Text("No scores yet.", new Box(500, 440, 920, 60), 40, Ink, Align.Centre, heavy: true);
            p.Text("Your dollars are reported each time the game saves.", new Box(500, 510, 920, 44), 28, Muted, Align.Centre);
            return;
        }

        var header = new Box(500, 262, 920, 44);
        p.Text("Rank", header with { X = 530, Width = 120 }, 24, Muted, heavy: true);
        p.Text("Player", header with { X = 660, Width = 400 }, 24, Muted, heavy: true);
        p.Text("Dollars", header with { X = 1090, Width = 300 }, 24, Muted, Align.Right, heavy: true);

        var rows = RowsShown(board);
        var y = 312f;
        for (var i = 0; i < rows.Count; i++)
        {
            // The shown rows match board.Rows slot for slot until RowsShown has swapped the
            // player's row in. Comparing by reference at the same index finds that swap: slot 7
            // holds the 20th row while board.Rows[7] is the eighth.
            var row = rows[i];
            // A gap before the player's own row when it is not the next one down.
            if (i > 0 && !ReferenceEquals(board.Rows[i], row))
            {
                p.Text("\u2026", new Box(500, y - 14, 920, 28), 28, Muted, Align.Centre);
                y += 14;
            }
            // The box is 6 shorter than the row step, which leaves a strip of card between rows.
            var box = new Box(500, y, 920, RowHeight - 6);
            // The player's highlight takes precedence over the striping, which falls on even slots
            // by position, not by rank.
            if (row.IsPlayer) p.Framed(box, Player, PlayerEdge, 3, 16);
            else if (i % 2 == 0) p.Fill(box, Stripe, 16);

            // Painted before the rank so that the number lies on the medal; x 575 is the middle of
            // the rank's text box (535 + 80 / 2).
            if (row.Rank <= 3) p.Disc(new Vector2(575, box.Centre.Y), 22, Medal(row.Rank));
            p.Text(row.Rank.ToString(CultureInfo.CurrentCulture), box with { X = 535, Width = 80 }, 28, Ink, Align.Centre, heavy: true);
            p.Text(row.IsPlayer ? row.Name + "  (you)" : row.Name, box with { X = 660, Width = 440 }, 30, Ink, heavy: row.IsPlayer);
            p.Text(row.ScoreText, box with { X = 1110, Width = 280 }, 30, Ink, Align.Right, heavy: row.IsPlayer);
            y += RowHeight;
        }
    }

    private static void DrawAchievements(OverlayPainter p, AchievementsScreen screen, string heldNow)
    {
        var count = screen.Milestones.Count;
        p.Text($"{screen.UnlockedCount.ToString(CultureInfo.CurrentCulture)} of {count.ToString(CultureInfo.CurrentCulture)} unlocked{heldNow}",
            new Box(500, 200, 920, 44), 28, Muted, Align.Centre);
        // Rows share 580 units but grow no taller than 88: six milestones get 88 each, ten get 58.
        // Math.Max keeps an empty list from dividing by zero.
        var height = MathF.Min(88f, 580f / Math.Max(1, count));
        var y = 262f;
        foreach (var m in screen.Milestones)
        {
            var box = new Box(500, y, 920, height - 8);
            if (m.Unlocked) p.Framed(box, Earned, Gold, 3, 18);
            else p.Fill(box, Stripe, 18);

            var badge = new Vector2(550, box.Centre.Y);
            p.Disc(badge, 28, m.Unlocked ? Gold : Locked);
            if (m.Unlocked)
            {
                // A short stroke down and a longer one up make the tick; they overlap slightly at
                // the bottom so the corner has no gap.
                p.Line(badge + new Vector2(-13, 1), badge + new Vector2(-4, 11), 6, Color.White);
                p.Line(badge + new Vector2(-5, 11), badge + new Vector2(14, -10), 6, Color.White);
            }
            else
            {
                // A small padlock: shackle, then body.
                p.Fill(new Box(badge.X - 10, badge.Y - 16, 20, 18), Color.White, 9);
                // Painting the badge's own colour over the white shape hollows out the shackle, so
                // this must come after the white and before the body.
                p.Fill(new Box(badge.X - 5, badge.Y - 11, 10, 14), Locked, 4);
                p.Fill(new Box(badge.X - 14, badge.Y - 4, 28, 20), Color.White, 4);
            }

            var ink = m.Unlocked ? Ink : Muted;
            p.Text(m.Title, new Box(600, box.Y + 6, 560, box.Height * 0.5f), 30, ink, heavy: true);
            p.Text(m.Description, new Box(600, box.Y + box.Height * 0.5f, 560, box.Height * 0.45f), 24, Muted);
            p.Text(m.Unlocked ? "Unlocked" : "Locked", box with { X = 1180, Width = 210 }, 26, m.Unlocked ? Green : Muted, Align.Right, heavy: m.Unlocked);
            y += height;
        }
    }

    /// <summary>
    /// The default arm serves rank 3, and would give rank 9 the same colour, so the caller has to
    /// test the rank first.
    /// </summary>
    private static Color Medal(int rank) => rank switch
    {
        1 => Rgb(255, 206, 60),
        2 => Rgb(200, 208, 220),
        _ => Rgb(226, 160, 110),
    };

    public override IEnumerable<OverlayEntry> Entries(string path)
    {
        // Held in a local so that the title, the open flag and the rows all describe one screen.
        var screen = Screen;
        var open = screen is not null;
        yield return new OverlayEntry("ServiceScreenTitle", path + "/ServiceScreenTitle", true, open, Text: screen?.Title ?? "", Rect: new Box(500, 120, 920, 80));
        // A closed overlay falls to the empty arm, leaving just the title and button entries.
        var lines = screen switch
        {
            LeaderboardScreen board => RowsShown(board).Select(r =>
                $"{r.Rank.ToString(CultureInfo.CurrentCulture)}. {r.Name} {r.ScoreText}{(r.IsPlayer ? " (you)" : "")}"),
            AchievementsScreen a => a.Milestones.Select(m => $"{m.Title}: {(m.Unlocked ? "unlocked" : "locked")}"),
            _ => [],
        };
        // Names count shown positions from 1, not ranks: a player ranked 20th in the last slot is
        // ServiceScreenRow8, with text starting "20.".
        var n = 0;
        foreach (var line in lines)
        {
            n++;
            yield return new OverlayEntry($"ServiceScreenRow{n}", $"{path}/ServiceScreenRow{n}", true, true, Text: line);
        }
        foreach (var b in _buttons)
            yield return new OverlayEntry(b.Name, path + "/" + b.Name, true, open, Text: b.Caption, Interactable: true, Rect: b.Bounds);
    }
}
