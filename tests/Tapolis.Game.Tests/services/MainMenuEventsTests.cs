/*
 * Plays the main menu's sign-in, leaderboard and achievements buttons in a running game. Start
 * sends a silent sign-in whose answer waits in the main loop, so the tests make one pass before
 * they use the menu. A press acts at once, but a sign-in it leads to is answered on a later pass.
 * Tests about the remembered account run two games over one data folder. Results are read from the
 * scene's texts, the log and the client's open screen.
 */
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Services;

public class MainMenuEventsTests
{
    [Fact]
    public void A_silent_sign_in_without_a_remembered_account_fails_after_start()
    {
        using var g = new ServicesGame();
        // The scene's own texts stay until the completion, which never comes inside the start.
        var before = (g.Text("signInButton"), g.Text("authStatus"));
        g.Start();
        Assert.Equal(before, (g.Text("signInButton"), g.Text("authStatus")));
        // The client is already active here, so start did reach it and only its answer is
        // outstanding.
        Assert.True(g.Accounts.IsActive);

        g.Pass();
        Assert.Equal("Sign in", g.Text("signInButton"));
        Assert.Equal("Sign-in failed", g.Text("authStatus"));
        Assert.Contains("(Torvanel) Sign-in failed...", g.LogLines);
        Assert.False(g.Accounts.IsAuthenticated);
    }

    [Fact]
    public void A_remembered_account_signs_in_silently_at_the_next_start()
    {
        var dir = TempDir.Create();
        try
        {
            // A folder passed in is not deleted when the game is disposed, so the account file
            // survives for the second game and the test removes the folder itself.
            using (var first = new ServicesGame(dataDir: dir).Start())
            {
                first.Pass();
                first.SignInAs("  Ada Lovelace ");
                Assert.Equal("Signed in as: Ada Lovelace", first.Text("authStatus"));
            }

            using var second = new ServicesGame(dataDir: dir).Start();
            // No button is pressed in this game: the name can only come from what the first game
            // stored, already trimmed.
            second.Pass();
            Assert.Equal("Sign out", second.Text("signInButton"));
            Assert.Equal("Signed in as: Ada Lovelace", second.Text("authStatus"));
            Assert.Contains("(Torvanel) Signed in!", second.LogLines);
            Assert.DoesNotContain("(Torvanel) Sign-in failed...", second.LogLines);
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    [Fact]
    public void The_interactive_sign_in_changes_nothing_until_a_valid_name_is_given()
    {
        using var g = new ServicesGame().Start();
        g.Pass();
        g.Press("signInButton");
        var dialog = g.Accounts.PendingSignIn!;

        Assert.False(dialog.Submit("   "));
        Assert.Equal(DisplayName.EmptyMessage, dialog.ValidationMessage);
        Assert.Same(dialog, g.Accounts.PendingSignIn);
        // A second of loop time would bring out an answer queued by the refused name. The texts
        // checked next are still those of the failed silent sign-in.
        g.Run(1);
        Assert.Equal("Sign in", g.Text("signInButton"));
        Assert.Equal("Sign-in failed", g.Text("authStatus"));

        Assert.True(dialog.Submit("Grace"));
        // The dialog goes away as soon as the name is accepted, one pass before the menu hears of
        // it.
        Assert.Null(g.Accounts.PendingSignIn);
        // Even a successful submit answers later, on the main loop.
        Assert.Equal("Sign in", g.Text("signInButton"));
        g.Pass();
        Assert.Equal("Sign out", g.Text("signInButton"));
        Assert.Equal("Signed in as: Grace", g.Text("authStatus"));
    }

    [Fact]
    public void Cancelling_the_dialog_is_a_failed_sign_in()
    {
        using var g = new ServicesGame().Start();
        g.Pass();
        g.Press("signInButton");
        g.Accounts.PendingSignIn!.Cancel();
        g.Pass();

        Assert.Null(g.Accounts.PendingSignIn);
        Assert.Equal("Sign in", g.Text("signInButton"));
        Assert.Equal("Sign-in failed", g.Text("authStatus"));
        // One line comes from the silent attempt at start and one from the cancelled dialog.
        Assert.Equal(2, g.LogLines.Count(l => l == "(Torvanel) Sign-in failed..."));
    }

    [Fact]
    public void Signing_out_clears_the_status_forgets_the_account_and_sends_no_completion()
    {
        var dir = TempDir.Create();
        try
        {
            using (var g = new ServicesGame(dataDir: dir).Start())
            {
                g.Pass();
                g.SignInAs("Ada");
                // Counted after the sign-in has logged its own line, so an equal count later shows
                // that signing out logs nothing.
                var logged = g.LogLines.Count;

                // The same button signs out while an account is signed in, and its texts change
                // without a loop pass.
                g.Press("signInButton");
                Assert.Equal("Sign In", g.Text("signInButton"));
                Assert.Equal("", g.Text("authStatus"));
                Assert.False(g.Accounts.IsAuthenticated);
                Assert.Null(g.Accounts.PendingSignIn);
                g.Run(1);
                // The capital matters: signing out writes "Sign In", a failed completion writes
                // "Sign in". A stray completion during the second just run would therefore change
                // this text.
                Assert.Equal("Sign In", g.Text("signInButton"));
                Assert.Equal(logged, g.LogLines.Count);
            }

            using var next = new ServicesGame(dataDir: dir).Start();
            next.Pass();
            // The second game finds no account in the same folder, so its silent sign-in fails.
            Assert.Equal("Sign-in failed", next.Text("authStatus"));
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    /// <summary>
    /// Both buttons follow the same path: the press logs a refusal and opens the sign-in dialog,
    /// and the screen asked for opens in the pass that completes the sign-in.
    /// </summary>
    [Theory]
    [InlineData("leaderboardButton", "Cannot show leaderboard: not authenticated", typeof(LeaderboardScreen))]
    [InlineData("achievementsButton", "Cannot show Achievements, not logged in", typeof(AchievementsScreen))]
    public void A_screen_asked_for_while_signed_out_opens_the_sign_in_and_then_the_screen(string button, string refusal, Type screen)
    {
        using var g = new ServicesGame(seed: TestGame.WithCoins(2_500_000)).Start();
        g.Pass();
        g.Press(button);
        Assert.Null(g.Accounts.OpenScreen);
        Assert.Equal(refusal, g.LogLines.Last());

        Assert.True(g.Accounts.PendingSignIn!.Submit("Ada"));
        g.Pass();
        Assert.IsType(screen, g.Accounts.OpenScreen);
        Assert.Equal("Signed in as: Ada", g.Text("authStatus"));
        // The dollars held now count, not only those of the last save.
        Assert.Equal(2_500_000, g.Accounts.BestScore(ServiceIds.leaderboard_dollars));
    }

    [Fact]
    public void A_declined_sign_in_opens_no_screen()
    {
        using var g = new ServicesGame().Start();
        g.Pass();
        g.Press("leaderboardButton");
        // Cancelling must also drop the screen that was waiting for the sign-in, or it would open
        // in the next pass.
        g.Accounts.PendingSignIn!.Cancel();
        g.Pass();
        Assert.Null(g.Accounts.OpenScreen);
        Assert.Equal("Sign-in failed", g.Text("authStatus"));
    }

    [Fact]
    public void The_screens_show_the_dollars_held_now_and_an_achievement_earned_in_play_is_told_at_once()
    {
        using var g = new ServicesGame(seed: TestGame.WithCoins(990)).Start();
        g.Pass();
        g.SignInAs("Ada");
        // A frame at 990 dollars, below the milestone, must show no toast.
        g.Game.Tick();
        var toasts = g.Game.Scene.Find("Toast")!.Get<Tapolis.Game.Screens.Toasts>()!;
        Assert.Null(toasts.Current);

        // Each press adds one dollar, so ten take 990 to exactly 1000, where the milestone is
        // reached.
        for (var i = 0; i < 10; i++) g.Click.UpgradeButton(0);
        g.Game.Tick();
        Assert.Equal("Achievement unlocked: Thousandaire", toasts.Current);
        // Kept at once: spending the dollars before the next save does not take it back.
        Assert.Equal(1000, g.Accounts.BestScore(ServiceIds.leaderboard_dollars));
        // One frame as long as the toast's showing time is enough to take it away.
        g.Game.Tick((float)Tapolis.Game.Screens.Toasts.ShownSeconds);
        Assert.Null(toasts.Current);

        // Now at 1001, still past the threshold: a milestone already told is not told again.
        g.Click.UpgradeButton(0);
        g.Game.Tick();
        Assert.Null(toasts.Current);

        g.Press("achievementsButton");
        var achievements = Assert.IsType<AchievementsScreen>(g.Accounts.OpenScreen);
        Assert.True(achievements.Milestones.Single(m => m.Title == "Thousandaire").Unlocked);
        g.Accounts.CloseScreen();
        g.Press("leaderboardButton");
        var board = Assert.IsType<LeaderboardScreen>(g.Accounts.OpenScreen);
        // The best stood at 1000 when the toast came. The row includes the one press since then,
        // although the test never pauses the game to save.
        Assert.Equal(1001, board.PlayerRow!.Score);
    }

    [Fact]
    public void Signed_in_the_buttons_open_the_clients_screens()
    {
        using var g = new ServicesGame().Start();
        g.Pass();
        g.SignInAs("Ada");

        g.Press("leaderboardButton");
        var board = Assert.IsType<LeaderboardScreen>(g.Accounts.OpenScreen);
        // The menu must open the same board that scores are reported to, or the player's row would
        // be missing.
        Assert.Equal(ServiceIds.leaderboard_dollars, board.LeaderboardId);
        g.Accounts.CloseScreen();
        Assert.Null(g.Accounts.OpenScreen);

        g.Press("achievementsButton");
        Assert.IsType<AchievementsScreen>(g.Accounts.OpenScreen);
    }

    [Fact]
    public void Without_a_client_sign_in_fails_later_and_the_screens_are_refused()
    {
        // A plain TestGame, built without a services callback, has no game services client.
        var game = new TestGame().Start();
        // RunDue returns how many callbacks it ran. The one here is the failed sign-in, which is
        // queued even with no client to ask.
        Assert.Equal(1, game.Platform.MainLoop.RunDue());
        Assert.Equal("Sign-in failed", game.Text("authStatus"));
        game.Press("leaderboardButton");
        Assert.Contains("Cannot show leaderboard: not authenticated", game.Platform.Log.Lines);
    }
}
