/*
 * Drives the sign-in dialog, the sponsor break and the service screen through ServiceOverlays,
 * then tests the text field and the script commands that go with them. The local clients and the
 * overlays share one PlatformServices, and the tests move its main loop only through RunFor, so
 * waiting costs no real time. A test usually opens a panel through a client, sends it pointer, key
 * or text input, runs the loop, and then reads the client's state, the notices or the text of a
 * named entry.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Overlays;
using Tapolis.Desktop.Render;
using Tapolis.Desktop.Scripting;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Desktop.Tests.Overlays;

/// <summary>
/// The overlays' input on the real local service clients, their files in a temp folder: what a press,
/// a key or a typed character does to the client, and what the dump then lists.
/// </summary>
public sealed class ServiceOverlaysTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh Guid gives every test its own folder
    /// and no account carries over to the next.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tapolis-overlay-tests", Guid.NewGuid().ToString("N"));
    private readonly PlatformServices _platform = new(new PreferenceStore());
    private readonly LocalSponsorService _sponsor;
    private readonly LocalGameServices _accounts;
    private readonly ServiceOverlays _overlays;
    private readonly List<string> _notices = new();

    public ServiceOverlaysTests()
    {
        // Created here so that Dispose can delete it even after a test that saved nothing;
        // deleting a missing folder would throw.
        Directory.CreateDirectory(_dataDir);
        _sponsor = new LocalSponsorService(_platform.MainLoop, new GameSettings { SponsorLengthSeconds = 5 }, _platform.Log);
        _accounts = new LocalGameServices(_dataDir, _platform.MainLoop, _platform.Log);
        // The overlays are handed only the platform, so these two assignments are what lets them
        // reach the same clients the tests talk to.
        _platform.Ads = _sponsor;
        _platform.GameServices = _accounts;
        _overlays = new ServiceOverlays(_platform);
        // Both events write to one list, so a test can check their order as well as their number.
        _sponsor.Rewarded += (_, _) => _notices.Add("rewarded");
        _sponsor.Closed += (_, _) => _notices.Add("closed");
    }

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary>
    /// Moves the clock first and then runs what has fallen due. RunFor(0) moves no time and just
    /// runs work that is already waiting, such as an answer to a sign-in.
    /// </summary>
    private void RunFor(double seconds)
    {
        _platform.MainLoop.Advance(seconds);
        _platform.MainLoop.RunDue();
    }

    /// <summary>
    /// Fails at once if the name is missing or listed twice (Single throws), or if the entry has no
    /// rectangle to click.
    /// </summary>
    private Vector2 CentreOf(string name)
    {
        var rect = _overlays.Entries().Single(e => e.Name == name).Rect!.Value;
        return rect.Centre;
    }

    private void Click(Vector2 at)
    {
        _overlays.Pointer(OverlayPointer.Moved, at);
        _overlays.Pointer(OverlayPointer.Down, at);
        _overlays.Pointer(OverlayPointer.Up, at);
    }

    private string? TextOf(string name) => _overlays.Entries().Single(e => e.Name == name).Text;

    /// <summary>
    /// Returns the answer only if it came during the call. An answer that comes later sets the
    /// captured local after its value was returned, so the caller keeps null.
    /// </summary>
    private bool? SignInRequest()
    {
        bool? result = null;
        _accounts.Authenticate(silent: false, ok => result = ok);
        return result;
    }

    /// <summary>
    /// Loading takes LoadSeconds on the loop's clock, so that time has to pass before Show.
    /// Afterwards the countdown stands at its full length.
    /// </summary>
    private void StartBreak()
    {
        _sponsor.Load(_sponsor.BuildRequest(), "unit");
        RunFor(LocalSponsorService.LoadSeconds);
        _sponsor.Show();
    }

    [Fact]
    public void Typing_a_name_and_clicking_OK_signs_in_and_closes_the_dialog()
    {
        bool? signedIn = null;
        _accounts.Authenticate(silent: false, ok => signedIn = ok);
        Assert.True(_overlays.IsOpen);

        // Four characters are typed and Back takes off the "x", which leaves "Ann".
        foreach (var c in "Annx") _overlays.Text(c);
        _overlays.Key(Keys.Back);
        Assert.Equal("Ann", TextOf("SignInNameField"));
        Click(CentreOf(SignInDialog.OkButtonName));
        RunFor(0);

        Assert.True(signedIn);
        Assert.Equal("Ann", _accounts.LocalUserName);
        Assert.False(_overlays.IsOpen);
        Assert.False(_overlays.Entries().Single(e => e.Name == "SignInDialog").Shown);
        // The account is remembered for the next silent sign-in.
        Assert.Contains("Ann", File.ReadAllText(Path.Combine(_dataDir, LocalGameServices.AccountFileName)));
    }

    [Fact]
    public void A_refused_name_keeps_the_dialog_open_with_the_reason_and_Escape_cancels()
    {
        bool? signedIn = null;
        _accounts.Authenticate(silent: false, ok => signedIn = ok);
        // A name made only of spaces counts as empty, so Enter is refused with the message for an
        // empty name.
        foreach (var c in "   ") _overlays.Text(c);
        _overlays.Key(Keys.Enter);
        RunFor(0);

        // Null means that the callback has not run: a refusal leaves the request open for another
        // try, whereas Escape below answers it with false.
        Assert.Null(signedIn);
        Assert.True(_overlays.IsOpen);
        Assert.Equal(DisplayName.EmptyMessage, TextOf("SignInMessage"));
        // Editing the name takes the old reason away.
        _overlays.Text('A');
        Assert.Equal("", TextOf("SignInMessage"));

        _overlays.Key(Keys.Escape);
        RunFor(0);
        Assert.False(signedIn);
        Assert.False(_accounts.IsAuthenticated);
        Assert.False(_overlays.IsOpen);
    }

    [Fact]
    public void A_press_dragged_off_the_button_does_nothing_and_the_scene_beneath_gets_no_pointer_input()
    {
        var result = SignInRequest();
        _overlays.Type("Ann");
        // Taken while the dialog is open and kept, so that the same point can be pressed again
        // once the dialog is gone.
        var ok = CentreOf(SignInDialog.OkButtonName);
        // Pointer returns true when the overlays have taken the event. The release 400 units below
        // the button is still taken, although it presses nothing.
        Assert.True(_overlays.Pointer(OverlayPointer.Down, ok));
        Assert.True(_overlays.Pointer(OverlayPointer.Up, ok + new Vector2(0, 400)));
        // A click anywhere, even far from the dialog, is the dialog's.
        Assert.True(_overlays.Pointer(OverlayPointer.Down, new Vector2(10, 10)));
        Assert.True(_overlays.Pointer(OverlayPointer.Up, new Vector2(10, 10)));
        RunFor(0);
        Assert.True(_overlays.IsOpen);
        Assert.False(_accounts.IsAuthenticated);

        _overlays.Key(Keys.Escape);
        RunFor(0);
        // With the dialog closed, the very same point returns false, which leaves the event to the
        // scene.
        Assert.False(_overlays.Pointer(OverlayPointer.Down, ok));
        Assert.False(_overlays.Pointer(OverlayPointer.Up, ok));
    }

    [Fact]
    public void Closing_the_break_early_sends_only_the_closed_notice_and_watching_it_out_pays()
    {
        StartBreak();
        // The constructor sets the break to 5 seconds. After 2.5 of them, 2.5 are left and must
        // show as 3, not 2.
        Assert.Equal("Your 3x dollars in 5 s", TextOf("SponsorCountdown"));
        RunFor(2.5);
        Assert.Equal("Your 3x dollars in 3 s", TextOf("SponsorCountdown"));
        Assert.True(_overlays.Press(SponsorBreakOverlay.CloseButtonName));
        RunFor(0);
        Assert.Equal(["closed"], _notices);
        Assert.False(_overlays.IsOpen);

        // Cleared so that the second break's notices are compared without the "closed" of the
        // first.
        _notices.Clear();
        StartBreak();
        // Clicks on the break that miss its close button do not close it.
        Click(new Vector2(960, 540));
        // The click moved no time, so the whole length is still to run. The reward must come
        // before the closed notice.
        RunFor(_sponsor.BreakSeconds);
        Assert.Equal(["rewarded", "closed"], _notices);
        Assert.False(_overlays.IsOpen);
    }

    [Fact]
    public void Scripted_presses_reach_only_the_topmost_panel()
    {
        _accounts.Authenticate(silent: false, _ => { });
        _overlays.Type("Ann");
        _overlays.Press(SignInDialog.OkButtonName);
        RunFor(0);
        _accounts.ShowAchievementsScreen();
        SignInRequest(); // signed in already: answered at once, no dialog
        RunFor(0);

        // The screen is on top; the break's button and a scene button behind it are out of reach.
        Assert.True(_overlays.Press(SponsorBreakOverlay.CloseButtonName));
        // True means that the overlays have dealt with the name, not that a button was pressed.
        // The screen still being open and the log line show that the press went nowhere.
        Assert.True(_overlays.Press("TapButton"));
        Assert.NotNull(_accounts.OpenScreen);
        Assert.Contains(_platform.Log.Lines, l => l.Contains("'TapButton' is behind an open overlay"));

        Assert.True(_overlays.Press(ServiceScreenOverlay.CloseButtonName));
        Assert.Null(_accounts.OpenScreen);
        // Nothing open: scene buttons are the scene's again.
        Assert.False(_overlays.Press("TapButton"));
    }

    [Fact]
    public void The_leaderboard_lists_ranks_and_keeps_the_player_in_view_below_the_best()
    {
        // Nine other accounts with better scores, then the player.
        for (var i = 0; i < 9; i++)
        {
            // Each rival signs in, reports and signs out before the next, so the scores belong to
            // nine accounts. They run from 1,000,000 down to 999,992, which makes Rival 1 the
            // best. Submit answers the pending request directly, without the dialog.
            _accounts.Authenticate(silent: false, _ => { });
            _accounts.PendingSignIn!.Submit($"Rival {i + 1}");
            _accounts.ReportScore(1_000_000 - i, ServiceIds.leaderboard_dollars, _ => { });
            _accounts.SignOut();
        }
        _accounts.Authenticate(silent: false, _ => { });
        _accounts.PendingSignIn!.Submit("Ann");
        _accounts.ReportScore(42, ServiceIds.leaderboard_dollars, _ => { });
        _accounts.ShowLeaderboardScreen(ServiceIds.leaderboard_dollars);

        // Ten accounts compete for eight rows: ranks 1 to 7 fill the first seven, and the player,
        // tenth with 42, takes the last one in place of rank 8.
        var rows = _overlays.Entries().Where(e => e.Name.StartsWith("ServiceScreenRow", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        Assert.Equal(8, rows.Count);
        Assert.StartsWith("1. Rival 1 ", rows[0]);
        Assert.StartsWith("7. Rival 7 ", rows[6]);
        Assert.Equal("10. Ann 42 (you)", rows[7]);
        Assert.Equal("Leaderboard", TextOf("ServiceScreenTitle"));

        _overlays.Key(Keys.Escape);
        Assert.Null(_accounts.OpenScreen);
    }

    [Fact]
    public void A_new_sign_in_request_starts_with_an_empty_field()
    {
        // The text is left in the field when the request is cancelled, so the second request shows
        // whether the dialog clears it.
        _accounts.Authenticate(silent: false, _ => { });
        _overlays.Type("Half typed");
        _overlays.Press(SignInDialog.CancelButtonName);
        _accounts.Authenticate(silent: false, _ => { });
        Assert.Equal("", TextOf("SignInNameField"));
        Assert.Equal("", TextOf("SignInMessage"));
    }

    [Fact]
    public void Typing_with_no_text_box_open_is_ignored_with_a_log_line()
    {
        // Type logs that it had nowhere to put the text, while Text reports the same by returning
        // false.
        _overlays.Type("Ann");
        Assert.Contains(_platform.Log.Lines, l => l.Contains("no text box has the focus"));
        Assert.False(_overlays.Text('x'));
    }
}

/// <summary>
/// A character outside the 16-bit range takes two chars in a C# string but counts as one here, for
/// the length, the limit and Backspace alike.
/// </summary>
public sealed class TextFieldTests
{
    /// <summary>
    /// Leading spaces are dropped but a trailing one stays, as more of the name may follow: "Ann
    /// Lee " counts 8. Tab, line breaks and the backspace character are left out, and 26 letters
    /// are cut to 24.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann", 3)]
    [InlineData("   Ann Lee ", "Ann Lee ", 8)]
    [InlineData("a\tb\r\n\bc", "abc", 3)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx", 24)]
    [InlineData("\U0001F600\U0001F600", "\U0001F600\U0001F600", 2)]
    public void Typed_text_is_kept_as_the_name_rule_counts_it(string typed, string kept, int length)
    {
        var field = new TextField(DisplayName.MaxLength);
        field.Type(typed);
        Assert.Equal(kept, field.Value);
        Assert.Equal(length, field.Length);
    }

    [Fact]
    public void Backspace_removes_a_whole_character()
    {
        var field = new TextField(24);
        field.Type("a\U0001F600");
        // Must remove both halves of the pair; a lone half left behind would be broken text. The
        // third Backspace meets an empty field and does nothing.
        field.Backspace();
        Assert.Equal("a", field.Value);
        field.Backspace();
        field.Backspace();
        Assert.Equal("", field.Value);
    }

    [Fact]
    public void A_full_field_still_completes_a_character_begun_before_the_limit()
    {
        // "a" counts 1 and the first half of the pair brings the count to 2, the limit. The second
        // half must still go in, and only then is "b" refused.
        var field = new TextField(2);
        field.Type("a\U0001F600b");
        Assert.Equal("a\U0001F600", field.Value);
    }
}

public sealed class OverlayScriptTests
{
    [Fact]
    public void Type_takes_the_rest_of_the_line_and_needs_some_text()
    {
        // The two spaces inside the name must survive, so the text is not split into words; the
        // line break is not part of it.
        var s = Script.Parse("type Ann  Lee\n");
        Assert.Equal((ScriptVerb.Type, "Ann  Lee"), (s.Commands[0].Verb, s.Commands[0].Name));
        // The second argument names the script in messages, and the bare "type" is on its second
        // line, hence "s:2:".
        var e = Assert.Throws<ScriptException>(() => Script.Parse("wait 1\ntype", "s"));
        Assert.StartsWith("s:2: type needs the text to type", e.Message);
    }

    [Fact]
    public void Overlay_buttons_pass_the_scene_check_and_other_unknown_names_do_not()
    {
        // Validate throws on a button name it does not know. The near miss "SignInOK" shows that
        // overlay names must match in full.
        var scene = new Scene(new PlatformServices(new PreferenceStore()));
        Script.Parse("press SponsorCloseButton\npress SignInOkButton\npress SignInCancelButton\npress ServiceScreenCloseButton").Validate(scene);
        Assert.Throws<ScriptException>(() => Script.Parse("press SignInOK").Validate(scene));
    }
}
