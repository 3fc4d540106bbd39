/*
 * Drives LocalGameServices directly against files in a temporary folder, with no game scene around
 * it. Answers come through the shared MainLoopQueue, so a test makes its call, runs the loop and
 * only then reads the result; SignIn and Report wrap that pattern. Tests that build a second
 * client, or put a file in the folder first, show what is read back from disk. xUnit makes a new
 * instance for each test case, so folder, loop and log start empty each time and Dispose removes
 * the folder.
 */
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Services;

/// <summary>The local client on its own: accounts, the board file and the screen models.</summary>
public sealed class LocalGameServicesTests : IDisposable
{
    private const string Board = "tapolis.local.dollars";
    private readonly string _dir = TempDir.Create();
    private readonly MainLoopQueue _loop = new();
    private readonly Log _log = new();

    public void Dispose() => TempDir.Delete(_dir);

    /// <summary>
    /// Each call builds another client over the same folder, loop and log, so a second one meets
    /// the files the first one left. The clock stands still.
    /// </summary>
    private LocalGameServices NewClient() => new(_dir, _loop, _log, new ManualWallClock(new DateTime(2026, 1, 2, 3, 4, 5)));

    /// <summary>
    /// Authenticate with false opens a dialog, so PendingSignIn is set as soon as it returns.
    /// Signing out first lets one client play several accounts in turn. The closing RunDue delivers
    /// the completion, which would otherwise run in some later step of the test.
    /// </summary>
    private void SignIn(LocalGameServices client, string name)
    {
        if (client.IsAuthenticated) client.SignOut();
        client.Authenticate(false, _ => { });
        Assert.True(client.PendingSignIn!.Submit(name));
        _loop.RunDue();
    }

    /// <summary>
    /// Null stands for "not answered yet". The check before RunDue proves that the callback is not
    /// run from inside ReportScore, and the read at the end throws if the pass brought no answer.
    /// </summary>
    private bool Report(LocalGameServices client, long score)
    {
        bool? answer = null;
        client.ReportScore(score, Board, ok => answer = ok);
        Assert.Null(answer);
        _loop.RunDue();
        return answer!.Value;
    }

    /// <summary>
    /// A null second value means the name is refused. The limit is 24 whole characters, not UTF-16
    /// units: 24 emoji take 48 units and still pass, while 25 letters fail. Trimming comes first,
    /// so blanks alone end up empty and are refused.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada Lovelace  ", "Ada Lovelace")]
    [InlineData("Zoë-Ï_99!", "Zoë-Ï_99!")]
    [InlineData("東京タワー", "東京タワー")]
    [InlineData("😀 smile", "😀 smile")]
    [InlineData("x", "x")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("\t\n", null)]
    [InlineData("abcdefghijklmnopqrstuvwxy", null)]
    [InlineData("two\nlines", null)]
    [InlineData("tab\there", null)]
    [InlineData("bell\u0007", null)]
    [InlineData("evil\u202Eoverride", null)]
    [InlineData("zero\u200Bwidth", null)]
    [InlineData("line\u2028sep", null)]
    [InlineData("private\uE000use", null)]
    public void Display_names_are_trimmed_and_held_to_printable_characters(string input, string? accepted)
    {
        var name = DisplayName.Validate(input, out var message);
        Assert.Equal(accepted, name);
        // The message is filled exactly when the name is refused.
        Assert.Equal(accepted is null, message.Length > 0);
    }

    /// <summary>
    /// 0xD800 is the first half of a surrogate pair. With no second half after it the string is not
    /// valid UTF-16.
    /// </summary>
    [Fact]
    public void A_broken_character_is_refused()
    {
        // Built in code: test data in attributes would have the lone half mended on its way in.
        var input = "lone" + (char)0xD800 + "half";
        Assert.Null(DisplayName.Validate(input, out var message));
        Assert.Equal(DisplayName.BadCharacterMessage, message);
    }

    [Fact]
    public void A_refused_name_keeps_the_dialog_open_with_its_message()
    {
        var client = NewClient();
        var answers = new List<bool>();
        client.Authenticate(false, answers.Add);
        var dialog = client.PendingSignIn!;

        // 25 letters are one over the limit.
        Assert.False(dialog.Submit(new string('a', 25)));
        Assert.Equal(DisplayName.TooLongMessage, dialog.ValidationMessage);
        Assert.False(dialog.Submit("a\nb"));
        Assert.Equal(DisplayName.BadCharacterMessage, dialog.ValidationMessage);
        Assert.Same(dialog, client.PendingSignIn);
        Assert.False(client.IsAuthenticated);
        // This pass would deliver an answer queued by mistake, so the empty list shows that a
        // refusal completes nothing.
        _loop.RunDue();
        Assert.Empty(answers);

        Assert.True(dialog.Submit("Ada"));
        _loop.RunDue();
        Assert.Equal(new[] { true }, answers);
        Assert.Equal("Ada", client.LocalUserName);
        // A dialog that has been answered takes nothing more.
        Assert.False(dialog.Submit("Eve"));
        Assert.Equal("Ada", client.LocalUserName);
    }

    [Fact]
    public void Each_account_keeps_its_best_score_and_the_board_ranks_them()
    {
        var client = NewClient();
        SignIn(client, "Ada");
        Assert.True(Report(client, 500));
        // True means the report was recorded without trouble, not that it was a new best: Ada
        // stays at 500.
        Assert.True(Report(client, 200));
        SignIn(client, "Bob");
        Assert.True(Report(client, 900));
        SignIn(client, "Cy");
        Assert.True(Report(client, 500));
        SignIn(client, "Dee");
        Assert.True(Report(client, -5));

        // A new client reads the same file: the board outlives the session.
        var later = NewClient();
        SignIn(later, "Cy");
        later.ShowLeaderboardScreen(Board);
        var rows = ((LeaderboardScreen)later.OpenScreen!).Rows;
        // Equal scores share a rank and the next rank counts the rows above it: Ada and Cy are
        // both 2, so Dee is 4. The last value marks the account signed in on this client, here Cy.
        Assert.Equal(
            new[] { (1, "Bob", 900L, false), (2, "Ada", 500L, false), (2, "Cy", 500L, true), (4, "Dee", -5L, false) },
            rows.Select(r => (r.Rank, r.Name, r.Score, r.IsPlayer)));
    }

    [Fact]
    public void Another_board_is_empty_and_a_report_while_signed_out_records_nothing()
    {
        var client = NewClient();
        Assert.False(Report(client, 100));
        client.ShowLeaderboardScreen(Board);
        // The client opens a board even while signed out, so the empty rows show that the refused
        // report left nothing behind.
        Assert.Empty(((LeaderboardScreen)client.OpenScreen!).Rows);
        SignIn(client, "Ada");
        Report(client, 100);
        client.ShowLeaderboardScreen("tapolis.local.other");
        // Scores belong to one board id, so the 100 just reported does not appear under another.
        Assert.Empty(((LeaderboardScreen)client.OpenScreen!).Rows);
    }

    /// <summary>
    /// Null means no report is made, which earns nothing, while a report of -5 already earns the
    /// first milestone. Thresholds are inclusive: 999 gives one and 1000 gives two.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(-5L, 1)]
    [InlineData(999L, 1)]
    [InlineData(1000L, 2)]
    [InlineData(2_500_000L, 3)]
    [InlineData(1_000_000_000_000L, 5)]
    [InlineData(long.MaxValue, 7)]
    public void Milestones_follow_the_best_reported_score(long? best, int unlocked)
    {
        var client = NewClient();
        SignIn(client, "Ada");
        if (best is { } score) Report(client, score);
        client.ShowAchievementsScreen();
        var screen = (AchievementsScreen)client.OpenScreen!;
        Assert.Equal(unlocked, screen.UnlockedCount);
        // Milestones are earned in order: no gap after the last one reached.
        Assert.All(screen.Milestones.Take(unlocked), m => Assert.True(m.Unlocked));
        Assert.All(screen.Milestones.Skip(unlocked), m => Assert.False(m.Unlocked));
    }

    /// <summary>
    /// The texts fail at different depths: broken syntax, a wrong root type, and a sound outline
    /// with text where a score belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Boards\": {\"tapolis.local.dollars\": {\"Ada\": \"lots\"}}}")]
    public void An_unreadable_board_file_is_kept_aside_and_a_fresh_one_started(string content)
    {
        var path = Path.Combine(_dir, LocalGameServices.LeaderboardFileName);
        File.WriteAllText(path, content);
        var client = NewClient();
        SignIn(client, "Ada");

        Assert.True(Report(client, 10));
        // Assert.Single checks that one copy was set aside and hands over its path. Its text must
        // be unchanged, so the old board is not lost when the new one is written.
        var aside = Directory.GetFiles(_dir, LocalGameServices.LeaderboardFileName + ".unreadable-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(_log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
        client.ShowLeaderboardScreen(Board);
        Assert.Equal(10, ((LeaderboardScreen)client.OpenScreen!).Rows.Single().Score);
    }

    [Fact]
    public void A_board_that_cannot_be_written_answers_false_and_tries_again_next_time()
    {
        // A folder where the board file should be makes every replace fail.
        var client = NewClient();
        SignIn(client, "Ada");
        var path = Path.Combine(_dir, LocalGameServices.LeaderboardFileName);
        Directory.CreateDirectory(path);
        Assert.False(Report(client, 10));
        Assert.Contains(_log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));

        Directory.Delete(path);
        // The same score is sent again on purpose. If the failed write left 10 standing as the
        // stored best, the retry could skip the write and no file would appear.
        Assert.True(Report(client, 10));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_tampered_remembered_account_is_not_signed_in()
    {
        // The doubled backslash leaves a JSON escape, so the file parses and the name itself holds
        // a line break. The refusal therefore has to come from checking the name on reading.
        File.WriteAllText(Path.Combine(_dir, LocalGameServices.AccountFileName), "{\"DisplayName\": \"two\\nlines\"}");
        var client = NewClient();
        bool? answer = null;
        client.Authenticate(true, ok => answer = ok);
        _loop.RunDue();
        // Assert.False also fails on null, so this proves that an answer came.
        Assert.False(answer);
        Assert.False(client.IsAuthenticated);
    }

    [Fact]
    public void The_account_is_kept_apart_from_the_preference_store()
    {
        var client = NewClient();
        SignIn(client, "Ada");
        // Signing in writes one file only; the board file is not there until a score is reported.
        Assert.Equal(new[] { LocalGameServices.AccountFileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
