/*
 * Checks that killing a process while it writes the leaderboard file leaves a complete file
 * behind. The test seeds forty accounts, then over and over starts a child process that keeps
 * reporting scores, kills it at a random moment and reads the file directly. One folder serves all
 * rounds, so each child goes on from what the last one left. The file must parse, hold the seeded
 * scores unchanged and show a higher score for the runner.
 */
using System.Diagnostics;
using System.Text.Json;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Services;

public sealed class LeaderboardCrashTests : IDisposable
{
    private const string Board = "tapolis.local.dollars";
    private const int Kills = 50;
    private const int SeededAccounts = 40;
    private readonly string _dir = TempDir.Create();

    public void Dispose() => TempDir.Delete(_dir);

    [Fact]
    public async Task A_kill_during_the_write_leaves_the_old_board_or_the_new_one()
    {
        SeedAccounts();
        var path = Path.Combine(_dir, LocalGameServices.LeaderboardFileName);
        // The fixed seed repeats the same delays on each run, though where in a write the kill
        // falls still depends on the machine.
        var random = new Random(7);
        // Kept across the rounds, so a return to an older board would be noticed as well.
        long lastRunner = 0;

        for (var i = 0; i < Kills; i++)
        {
            using (var child = StartChild())
            {
                try
                {
                    // Once it is writing, kill it at a random moment among its replacements. The wait is
                    // only a guard against a hung child, not a measure of speed.
                    using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
                    // A child that ends early closes its output, which gives null here and fails
                    // the test with a message.
                    var first = await child.StandardOutput.ReadLineAsync(guard.Token);
                    if (first != "ready") Assert.Fail($"child did not start writing: \"{first}\"");
                    await Task.Delay(random.Next(0, 40));
                }
                finally
                {
                    // In the finally block so that a failed or timed-out round leaves no child
                    // running.
                    child.Kill();
                    // Until the process is gone it could still change the file, and its exit code
                    // cannot be read.
                    await child.WaitForExitAsync();
                }
                // A code other than 0 shows that the child was stopped and did not finish by
                // itself.
                Assert.NotEqual(0, child.ExitCode);
            }

            var board = ReadBoard(path);
            // The forty seeded accounts plus the runner.
            Assert.Equal(SeededAccounts + 1, board.Count);
            for (var n = 0; n < SeededAccounts; n++) Assert.Equal(1000L * n, board[$"Player {n}"]);
            // Strictly greater: at least one new score from this child must have reached the disk
            // before the kill.
            Assert.True(board["Runner"] > lastRunner, $"kill {i}: the runner's best went from {lastRunner} to {board["Runner"]}");
            lastRunner = board["Runner"];
        }

        // No round may have left a file that was set aside as unreadable.
        Assert.Empty(Directory.GetFiles(_dir, "*.unreadable-*"));
    }

    /// <summary>
    /// Player n gets a score of 1000 * n, so the values can be worked out again when checking. Each
    /// account has to sign out before the next can sign in, and the loop is run so that queued work
    /// is done before the next round.
    /// </summary>
    private void SeedAccounts()
    {
        var loop = new MainLoopQueue();
        var client = new LocalGameServices(_dir, loop, new Log());
        for (var n = 0; n < SeededAccounts; n++)
        {
            if (client.IsAuthenticated) client.SignOut();
            client.Authenticate(false, _ => { });
            client.PendingSignIn!.Submit($"Player {n}");
            client.ReportScore(1000L * n, Board, _ => { });
            loop.RunDue();
        }
    }

    /// <summary>The file as it is on disk, read without the client so nothing mends it first.</summary>
    private static Dictionary<string, long> ReadBoard(string path)
    {
        // A file cut off in the middle of a write would not parse and would throw here, which is
        // how a torn write shows.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("Boards").GetProperty(Board).EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.GetInt64());
    }

    private Process StartChild()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tapolis.LeaderboardCrashChild.dll");
        // If the tests run under the dotnet host, that same executable starts the child, otherwise
        // the one found on the path. "testhost", for example, could not run the child's dll.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll must come first, as the host takes it as the program and hands the rest to it.
        // The list also takes care of quoting a folder name with spaces.
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(_dir);
        info.ArgumentList.Add(Board);
        return Process.Start(info)!;
    }
}
