/*
 * Shows the leaderboard screen that the online client has open and closes it through the client.
 * Whether the panel is open follows from the type of the client's open screen, so no flag is kept
 * here. Draw stacks the top rows and then the player's neighbourhood, with Row handing back the y
 * for the next one. Entries walks the same two lists, so its row numbers follow the order on
 * screen.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Overlays;
using Tapolis.Game.Services.Online;
using static Tapolis.Desktop.Overlays.OverlayPainter;
using Vector2 = System.Numerics.Vector2;

namespace Tapolis.Desktop.Online;

/// <summary>
/// The server's leaderboard: the top ten, then the player's own neighbourhood when the player is further
/// down, each row with its rank, name and exact best dollars.
/// </summary>
internal sealed class OnlineLeaderboardPanel : OnlinePanel
{
    public const string CloseButtonName = "OnlineLeaderboardCloseButton";
    private const float RowHeight = 48f;
    /// <summary>
    /// Counts the player's own row: one above, the player, one below.
    /// </summary>
    private const int NeighbourhoodShown = 3;

    private static readonly Box CardBox = new(440, 50, 1040, 980);

    private readonly OnlineSwitch _online;
    private readonly OverlayButton[] _buttons;

    public OnlineLeaderboardPanel(OnlineSwitch online)
    {
        _online = online;
        _buttons = [new OverlayButton(CloseButtonName, "Close", new Box(800, 920, 320, 80), Close)];
    }

    /// <summary>
    /// Null without a client, with no screen open, or when the open screen is of another type; the
    /// panel is closed in all three cases.
    /// </summary>
    private OnlineLeaderboardScreen? Screen => _online.Client?.OpenScreen as OnlineLeaderboardScreen;

    public override bool IsOpen => Screen is not null;
    public override IReadOnlyList<OverlayButton> Buttons => _buttons;

    private void Close() => _online.Client?.CloseScreen();

    protected override void Dismiss() => Close();

    /// <summary>
    /// Enter closes the panel here; other keys get the base panel's handling.
    /// </summary>
    public override void Key(Keys key)
    {
        if (key == Keys.Enter) Close();
        else base.Key(key);
    }

    /// <summary>The player's row and its nearest neighbours, when the player is not among the top rows.</summary>
    public static IReadOnlyList<OnlineRow> Neighbourhood(OnlineLeaderboardScreen board)
    {
        var below = board.AroundMeBelowTop;
        var mine = below.ToList().FindIndex(r => r.IsPlayer);
        // No row of the player below the top, either because the player is among the top rows or
        // is not listed, gives an empty list, and Draw then leaves out the heading too.
        if (mine < 0) return [];
        // The window is centred on the player and pushed inward at the ends. With 10 rows, index 5
        // starts at 4, index 0 at 0, and index 9 at 7 instead of 8, so three rows still show. The
        // inner Max keeps the upper bound from going below zero on lists shorter than three, where
        // Clamp would throw.
        var start = Math.Clamp(mine - NeighbourhoodShown / 2, 0, Math.Max(0, below.Count - NeighbourhoodShown));
        return below.Skip(start).Take(NeighbourhoodShown).ToList();
    }

    public override void Draw(OverlayPainter p, double time)
    {
        if (Screen is not { } board) return;
        Backdrop(p, CardBox, time);
        p.Text("Leaderboard", new Box(500, 80, 920, 76), 60, Ink, Align.Centre, heavy: true);
        p.Text("Best dollars of every player online", new Box(500, 158, 920, 40), 28, Muted, Align.Centre);
        // An empty board shows its message in place of the table, but still needs its Close button
        // drawn before returning.
        if (board.Top.Count == 0)
        {
            p.Text(board.Message, new Box(500, 420, 920, 60), 32, Ink, Align.Centre, heavy: true);
            foreach (var b in _buttons) b.Draw(p);
            return;
        }
        p.Text("Rank", new Box(520, 206, 130, 36), 24, Muted, heavy: true);
        p.Text("Player", new Box(660, 206, 400, 36), 24, Muted, heavy: true);
        p.Text("Dollars", new Box(1090, 206, 300, 36), 24, Muted, Align.Right, heavy: true);
        // Ten top rows bring y from 246 to 726; the heading adds 48, and three neighbours end at
        // 918, just above the Close button at 920. More rows or a larger RowHeight would run into
        // it.
        var y = 246f;
        for (var i = 0; i < board.Top.Count; i++) y = Row(p, board.Top[i], y, i);
        var around = Neighbourhood(board);
        if (around.Count > 0)
        {
            p.Text("Around you", new Box(500, y + 4, 920, 40), 26, Muted, Align.Centre, heavy: true);
            y += 48;
            for (var i = 0; i < around.Count; i++) y = Row(p, around[i], y, i);
        }
        foreach (var b in _buttons) b.Draw(p);
    }

    /// <summary>
    /// Draws one row and returns the y of the next. The box is 6 shorter than the step, which
    /// leaves the gap between rows. The index i serves the striping alone and restarts for the
    /// neighbourhood.
    /// </summary>
    private static float Row(OverlayPainter p, OnlineRow row, float y, int i)
    {
        var box = new Box(500, y, 920, RowHeight - 6);
        if (row.IsPlayer) p.Framed(box, Highlight, HighlightEdge, 3, 14);
        else if (i % 2 == 0) p.Fill(box, Stripe, 14);
        // Drawn before the rank so the number lies on top; 575 is the middle of the rank's box
        // (515 + 120 / 2).
        if (row.Rank <= 3) p.Disc(new Vector2(575, box.Centre.Y), 19, Medal(row.Rank));
        p.Text(row.Rank.ToString("N0", CultureInfo.CurrentCulture), box with { X = 515, Width = 120 }, 26, Ink, Align.Centre, heavy: true);
        p.Text(row.IsPlayer ? row.Name + "  (you)" : row.Name, box with { X = 660, Width = 430 }, 28, Ink, heavy: row.IsPlayer);
        p.Text(row.ScoreText, box with { X = 1110, Width = 280 }, 28, Ink, Align.Right, heavy: row.IsPlayer);
        return y + RowHeight;
    }

    /// <summary>
    /// Row asks for a medal up to rank 3, so third place falls to the last arm.
    /// </summary>
    private static Color Medal(long rank) => rank switch
    {
        1 => Rgb(255, 206, 60),
        2 => Rgb(200, 208, 220),
        _ => Rgb(226, 160, 110),
    };

    public override IEnumerable<OverlayEntry> Entries(string path)
    {
        var board = Screen;
        var open = board is not null;
        yield return new OverlayEntry("OnlineLeaderboardMessage", path + "/OnlineLeaderboardMessage", true, open, Text: board?.Message ?? "");
        // The number is the position in the joined list, not the rank: after ten top rows the
        // first neighbour is row 11, whatever its rank. The rank is written without the group
        // separators that Draw uses.
        var n = 0;
        var rows = board is null ? [] : board.Top.Concat(Neighbourhood(board));
        foreach (var r in rows)
        {
            n++;
            yield return new OverlayEntry($"OnlineLeaderboardRow{n}", $"{path}/OnlineLeaderboardRow{n}", true, open,
                Text: $"{r.Rank.ToString(CultureInfo.CurrentCulture)}. {r.Name} {r.ScoreText}{(r.IsPlayer ? " (you)" : "")}");
        }
        foreach (var e in ButtonEntries(path, open)) yield return e;
    }
}
