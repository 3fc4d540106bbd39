using Tapolis.Game.Services;
using Tapolis.Game.Services.Online;
using Tapolis.Game.Tests.Services;

namespace Tapolis.Game.Tests.Services.Online;

/// <summary>Sign-in, linking a second data folder as a second computer, reports, the board and achievements, on the real server.</summary>
public sealed class OnlineClientTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private static void Seed(Computer c, double coins)
    {
        c.Store.SetString("coins", coins.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        c.Store.Flush();
    }

    [Fact]
    public void A_new_player_signs_in_reports_the_exact_dollars_and_a_second_computer_joins_with_a_link_code()
    {
        var name = Names.Next("Ann");
        using var first = new Computer(server.Address, device: "desk");
        Seed(first, 1.5e21);
        first.Start();
        first.CreatePlayer(name);
        Assert.Equal("Signed in as: " + name, first.Text("authStatus"));

        first.Save();
        first.Wait(() => first.Log.Contains("(Torvanel) Leaderboard update success: True"), "the score stored");
        Assert.Null(first.Online.PendingScore);

        first.Online.RequestLinkCode();
        first.Wait(() => first.Online.LinkCode is not null, "a link code");
        var code = first.Online.LinkCode!;
        Assert.Matches("^[A-Z0-9]{4}-[A-Z0-9]{4}$", code.Code);
        Assert.True(code.ExpiresAt > DateTimeOffset.UtcNow);

        using var second = new Computer(server.Address, device: "laptop").Start();
        second.Link(code.Code.ToLowerInvariant().Replace("-", " "));
        Assert.Equal(name, second.Online.LocalUserName);
        Assert.Equal("Signed in as: " + name, second.Text("authStatus"));

        // The board as the second computer sees it: the same player, the exact dollars, not a 64-bit clamp.
        second.Online.ShowLeaderboardScreen(ServiceIds.leaderboard_dollars);
        var board = (OnlineLeaderboardScreen)second.Online.OpenScreen!;
        second.Wait(() => board.AroundMe.Count > 0, "the player's neighbourhood");
        var mine = Assert.Single(board.AroundMe, r => r.IsPlayer);
        Assert.Equal((name, 1.5e21), (mine.Name, mine.Score));
        Assert.Contains(board.Top, r => r.IsPlayer && r.Rank == mine.Rank);

        first.Online.RefreshDevices();
        first.Wait(() => first.Online.Devices.Count == 2, "both computers listed");
        Assert.Equal(["desk", "laptop"], first.Online.Devices.Select(d => d.Name).Order());
        Assert.True(first.Online.Devices.Single(d => d.Name == "desk").IsThisComputer);
    }

    [Fact]
    public void The_stored_token_signs_in_silently_at_the_next_start_and_is_kept_owner_only_and_out_of_the_log()
    {
        var name = Names.Next("Bo");
        string dir;
        string token;
        using (var first = new Computer(server.Address, dataDir: TempDir.Create()).Start())
        {
            dir = first.DataDir;
            first.CreatePlayer(name);
            token = first.Online.Files.ReadAccount(server.Address)!.DeviceToken;
            first.Quit();
            Assert.DoesNotContain(first.Log, l => l.Contains(token, StringComparison.Ordinal));
        }
        try
        {
            var path = Path.Combine(dir, OnlineFiles.AccountFileName);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            using var again = new Computer(server.Address, dataDir: dir).Start();
            again.Wait(() => again.Text("authStatus") == "Signed in as: " + name, "the silent sign-in");
            Assert.Contains("(Torvanel) Signed in!", again.Log);
            Assert.DoesNotContain(again.Log, l => l.Contains(token, StringComparison.Ordinal));

            // Another server does not get this one's token.
            Assert.Null(again.Online.Files.ReadAccount(new Uri("https://elsewhere.example.org/")));
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    [Fact]
    public void Signing_out_keeps_the_player_for_this_computer_and_signing_in_again_takes_it_back()
    {
        var name = Names.Next("So");
        var dir = TempDir.Create();
        try
        {
            using (var c = new Computer(server.Address, dataDir: dir).Start())
            {
                c.CreatePlayer(name);
                c.Press("signInButton");
                Assert.Equal(("Sign In", ""), (c.Text("signInButton"), c.Text("authStatus")));
                Assert.False(c.Online.IsAuthenticated);
                c.Quit();
            }
            using var again = new Computer(server.Address, dataDir: dir).Start();
            again.Wait(() => again.Text("authStatus") == "Sign-in failed", "the start, still signed out");
            again.Press("signInButton");
            again.Wait(() => again.Text("authStatus") == "Signed in as: " + name, "the same player back");
            Assert.Null(again.Online.PendingSignIn);
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    [Theory]
    [InlineData("", "Enter a display name.")]
    [InlineData("\u202Eevil", DisplayName.BadCharacterMessage)]
    public void A_refused_name_keeps_the_dialog_open_with_the_reason(string typed, string message)
    {
        using var c = new Computer(server.Address).Start();
        c.Press("signInButton");
        c.Wait(() => c.Online.PendingSignIn is not null, "the dialog");
        c.Online.PendingSignIn!.Submit(typed);
        Assert.Equal(message, c.Online.PendingSignIn!.ValidationMessage);
        Assert.False(c.Online.IsAuthenticated);
    }

    [Fact]
    public void A_taken_name_and_a_wrong_link_code_are_answered_in_the_dialog()
    {
        var name = Names.Next("Cy");
        using var first = new Computer(server.Address).Start();
        first.CreatePlayer(name);

        using var second = new Computer(server.Address).Start();
        second.Press("signInButton");
        second.Wait(() => second.Online.PendingSignIn is not null, "the dialog");
        var dialog = second.Online.PendingSignIn!;
        dialog.Submit(name.ToUpperInvariant());
        second.Wait(() => !dialog.Busy, "the server's answer");
        Assert.Equal("That name is taken. Try another one.", dialog.ValidationMessage);

        dialog.UseMode(SignInMode.LinkCode);
        dialog.Submit("7KQ4-M2XD");
        second.Wait(() => !dialog.Busy, "the server's answer");
        Assert.StartsWith("That code is not valid", dialog.ValidationMessage);
        Assert.False(second.Online.IsAuthenticated);

        dialog.Cancel();
        second.Wait(() => second.Text("authStatus") == "Sign-in failed", "the cancelled sign-in");
    }

    [Fact]
    public void Achievements_are_unlocked_on_the_server_and_shown_from_it()
    {
        using var first = new Computer(server.Address);
        Seed(first, 2_500_000);
        first.Start();
        first.CreatePlayer(Names.Next("Di"));
        first.Save();
        first.Wait(() => first.Online.IsIdle, "the reports sent");

        first.Online.RequestLinkCode();
        first.Wait(() => first.Online.LinkCode is not null, "a link code");
        using var second = new Computer(server.Address).Start();
        second.Link(first.Online.LinkCode!.Code);
        // The second computer has reported nothing: what it shows comes from the server.
        second.Online.ShowAchievementsScreen();
        second.Wait(() => second.Online.OpenScreen is AchievementsScreen { UnlockedCount: 3 }, "three milestones from the server");
        var unlocked = ((AchievementsScreen)second.Online.OpenScreen!).Milestones.Where(m => m.Unlocked).Select(m => m.Title);
        Assert.Equal(["On the board", "Thousandaire", "Millionaire"], unlocked);
    }

    [Fact]
    public void A_revoked_computer_is_signed_out_at_its_next_call()
    {
        using var first = new Computer(server.Address, device: "desk").Start();
        first.CreatePlayer(Names.Next("Ed"));
        first.Online.RequestLinkCode();
        first.Wait(() => first.Online.LinkCode is not null, "a link code");
        using var second = new Computer(server.Address, device: "old-laptop").Start();
        second.Link(first.Online.LinkCode!.Code);

        first.Online.RefreshDevices();
        first.Wait(() => first.Online.Devices.Count == 2, "both listed");
        first.Online.Revoke(first.Online.Devices.Single(d => d.Name == "old-laptop"));
        first.Wait(() => first.Online.Devices.Count == 1, "one left");

        second.Save();
        second.Wait(() => second.Online.Status == OnlineStatus.Revoked, "the revocation noticed");
        Assert.False(second.Online.IsAuthenticated);
        Assert.False(File.Exists(Path.Combine(second.DataDir, OnlineFiles.AccountFileName)));
    }
}
