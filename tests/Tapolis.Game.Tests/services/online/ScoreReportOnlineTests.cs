using Tapolis.Game.Services;
using Tapolis.Game.Services.Online;

namespace Tapolis.Game.Tests.Services.Online;

/// <summary>
/// Score reports through a proxy that misbehaves: coalesced, spaced, retried, kept across a restart, and
/// never holding up the main loop.
/// </summary>
public sealed class ScoreReportOnlineTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private static readonly string Board = ServiceIds.leaderboard_dollars;

    private static Computer Playing(Uri address, double coins = 0, double coinsPerSec = 0, double timeoutSeconds = 20, string? dir = null)
    {
        var c = new Computer(address, dataDir: dir, timeoutSeconds: timeoutSeconds);
        c.Store.SetString("coins", coins.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        c.Store.SetString("coinsPerSec", coinsPerSec.ToString(System.Globalization.CultureInfo.InvariantCulture));
        c.Start();
        c.CreatePlayer(Names.Next("Sc"));
        c.Wait(() => c.Online.IsIdle, "the first cloud check and upload", step: 0);
        return c;
    }

    private static double BestOnServer(Computer c)
    {
        c.Online.ShowLeaderboardScreen(Board);
        var screen = (OnlineLeaderboardScreen)c.Online.OpenScreen!;
        c.Wait(() => screen.AroundMe.Count > 0, "the board", step: 0);
        c.Online.CloseScreen();
        return screen.AroundMe.Single(r => r.IsPlayer).Score;
    }

    [Fact]
    public void Reports_are_coalesced_to_the_best_one_at_most_one_in_flight_and_one_every_ten_seconds()
    {
        using var proxy = new FaultProxy(server.Address);
        using var c = Playing(proxy.Address, timeoutSeconds: 120);
        var answers = new List<(double, bool)>();
        void Report(double d) => c.Online.ReportScore(d, Board, ok => answers.Add((d, ok)));
        // The first milestone goes now, so that only score reports pass the proxy below.
        c.Online.ReportScore(1, Board, _ => { });
        c.Wait(() => c.Online.IsIdle, "the first report and its milestone", step: 0);
        c.Passes(41);

        proxy.Fault = Fault.Hold;
        var firstSent = c.Loop.Now;
        Report(100);
        c.Wait(() => proxy.Held == 1, "the first report on its way", step: 0);
        Report(300);
        Report(200);
        c.Passes(80);
        Assert.Equal(1, proxy.Held);
        Assert.Equal(300, c.Online.PendingScore);
        Assert.Empty(answers);

        proxy.Release();
        c.Wait(() => answers.Count == 3, "every report answered", step: 0);
        // Only the server's word counts as stored: 100 by the first call, 300 and 200 by the second.
        Assert.Equal([(100.0, true), (300.0, true), (200.0, true)], answers);
        Assert.Equal(300, BestOnServer(c));

        // The next report waits for its ten seconds after the last one went.
        var lastSent = c.Loop.Now;
        proxy.Fault = Fault.Hold;
        Report(400);
        c.Passes(38);
        Assert.Equal(0, proxy.Held);
        c.Wait(() => proxy.Held == 1, "the spaced report on its way");
        Assert.True(c.Loop.Now >= lastSent + OnlineGameServices.ScoreSpacingSeconds, $"sent at {c.Loop.Now}, the last at {lastSent}");
        Assert.True(firstSent <= lastSent);
        proxy.Release();
        c.Wait(() => answers.Count == 4, "the last answer", step: 0);
    }

    [Theory]
    [InlineData(Fault.Drop)]
    [InlineData(Fault.Garble)]
    [InlineData(Fault.TornJson)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.TooMany)]
    public void With_the_server_failing_the_game_plays_on_says_offline_and_catches_up_when_it_returns(Fault fault)
    {
        using var proxy = new FaultProxy(server.Address);
        using var c = Playing(proxy.Address, coins: 777);
        proxy.Fault = fault;
        c.Save();
        c.Wait(() => c.Online.StatusText == "offline, retrying", "the offline status");
        c.Wait(() => c.Log.Contains("(Torvanel) Leaderboard update success: False"), "the honest log line");
        Assert.Equal(777, c.Online.PendingScore);
        for (var i = 0; i < 3; i++) c.Press("TapButton");
        c.Passes(40);
        Assert.Equal(780, c.Click.coins);

        proxy.Fault = Fault.None;
        // A call that went out before the recovery may still come back refused; the status follows the latest answer.
        c.Wait(() => c.Online.PendingScore is null && c.Online.Status == OnlineStatus.Online, "the report after recovery");
        // The kept 777, or the 780 of an autosave since: nothing older, nothing made up.
        Assert.InRange(BestOnServer(c), 777, 780);
    }

    [Fact]
    public void With_nothing_waiting_the_status_line_still_finds_out_when_the_server_is_back()
    {
        using var proxy = new FaultProxy(server.Address);
        using var c = Playing(proxy.Address);
        proxy.Fault = Fault.ServerError;
        c.Online.ShowLeaderboardScreen(Board);
        c.Wait(() => c.Online.StatusText == "offline, retrying", "the offline status");
        Assert.True(c.Online.IsIdle);
        proxy.Fault = Fault.None;
        c.Wait(() => c.Online.Status == OnlineStatus.Online, "the server found again");
    }

    [Fact]
    public void A_hanging_server_never_holds_up_the_main_loop_and_a_timeout_says_offline()
    {
        using var proxy = new FaultProxy(server.Address);
        var dir = Tapolis.Game.Tests.Services.TempDir.Create();
        using (var patient = Playing(proxy.Address, coinsPerSec: 10, timeoutSeconds: 120, dir: dir))
        {
            proxy.Fault = Fault.Hold;
            patient.Save();
            patient.Wait(() => proxy.Held >= 1, "a call held", step: 0);
            // The loop turns and the game earns while the calls are still out.
            var before = patient.Click.coins;
            patient.Passes(200);
            Assert.True(proxy.Held >= 1);
            Assert.True(patient.Click.coins >= before + 499);
            proxy.Release();
            patient.Wait(() => patient.Online.PendingScore is null, "the held report stored", step: 0);
            patient.Quit();
        }

        // The same player with a short timeout, signed in from its stored token: a server that hangs
        // is "offline" once the timeout passes.
        try
        {
            using var hasty = new Computer(proxy.Address, dataDir: dir, timeoutSeconds: 1).Start();
            hasty.Wait(() => hasty.Online.IsAuthenticated, "the silent sign-in", step: 0);
            proxy.Fault = Fault.Hold;
            hasty.Save();
            hasty.Wait(() => hasty.Online.Status == OnlineStatus.OfflineRetrying, "the timeout", step: 0);
            Assert.NotNull(hasty.Online.PendingScore);
            proxy.Release();
        }
        finally
        {
            Tapolis.Game.Tests.Services.TempDir.Delete(dir);
        }
    }

    [Fact]
    public void A_report_that_could_not_go_out_survives_a_restart()
    {
        using var proxy = new FaultProxy(server.Address);
        var dir = Tapolis.Game.Tests.Services.TempDir.Create();
        try
        {
            using (var first = Playing(proxy.Address, coins: 5000.5, dir: dir))
            {
                proxy.Fault = Fault.Drop;
                first.Quit();
                Assert.Equal(5000.5, first.Online.PendingScore);
            }
            proxy.Fault = Fault.None;
            using var again = new Computer(proxy.Address, dataDir: dir).Start();
            again.Wait(() => again.Online.IsAuthenticated && again.Online.PendingScore is null, "the kept report sent");
            Assert.Equal(5000.5, BestOnServer(again));
        }
        finally
        {
            Tapolis.Game.Tests.Services.TempDir.Delete(dir);
        }
    }
}
