using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Services;

/// <summary>
/// The options screen's game-services part: the sign-in button, the status line and the two screen
/// buttons. The sign-in state belongs to the client; every press asks it afresh.
/// </summary>
public sealed class MainMenuEvents : Behaviour
{
    public Button leaderboardButton = null!;
    public Button achievementsButton = null!;
    public SceneObject sign2 = null!;
    public TextLabel? signInButtonText;
    public TextLabel? authStatus;

    /// <summary>The controller whose dollars the screens show as they are now; set by the scene.</summary>
    public Click? Controller { get; set; }

    private IGameServicesClient? Client => Scene.Platform.GameServices;
    private Action<bool>? _reportedNow;

    protected internal override void OnSceneStart()
    {
        // The completion cannot arrive before the labels are looked up: it always comes on a later
        // main-loop pass.
        RequestSignIn(silent: true);
        Client?.Activate();
        signInButtonText = Scene.Find("signInButton")?.GetInChildren<TextLabel>();
        authStatus = Scene.Find("authStatus")?.Get<TextLabel>();
    }

    public void SignIn()
    {
        if (Client is { IsAuthenticated: true } client)
        {
            client.SignOut();
            SetText(signInButtonText, "Sign In");
            SetText(authStatus, "");
            return;
        }
        RequestSignIn(silent: false);
    }

    public void SignInCallback(bool success)
    {
        if (success)
        {
            Scene.Platform.Log.Line("(Torvanel) Signed in!");
            SetText(signInButtonText, "Sign out");
            SetText(authStatus, "Signed in as: " + (Client?.LocalUserName ?? ""));
        }
        else
        {
            Scene.Platform.Log.Line("(Torvanel) Sign-in failed...");
            SetText(signInButtonText, "Sign in");
            SetText(authStatus, "Sign-in failed");
        }
    }

    public void ShowAchievements()
    {
        if (Client is { IsAuthenticated: true } client)
        {
            ReportDollarsNow(client);
            client.ShowAchievementsScreen();
            return;
        }
        Scene.Platform.Log.Line("Cannot show Achievements, not logged in");
        SignInThen(c => c.ShowAchievementsScreen());
    }

    public void ShowLeaderboards()
    {
        if (Client is { IsAuthenticated: true } client)
        {
            ReportDollarsNow(client);
            client.ShowLeaderboardScreen(ServiceIds.leaderboard_dollars);
            return;
        }
        Scene.Platform.Log.Line("Cannot show leaderboard: not authenticated");
        SignInThen(c => c.ShowLeaderboardScreen(ServiceIds.leaderboard_dollars));
    }

    // A screen asked for while signed out opens the sign-in dialog, and the screen itself once that works,
    // rather than the press doing nothing the player can see.
    private void SignInThen(Action<IGameServicesClient> show)
    {
        if (Client is not { } client) return;
        client.Authenticate(false, success =>
        {
            SignInCallback(success);
            if (!success || !client.IsAuthenticated) return;
            ReportDollarsNow(client);
            show(client);
        });
    }

    // The screens rank the dollars the player holds now, not those of the last save.
    private void ReportDollarsNow(IGameServicesClient client)
    {
        if (Controller is null) return;
        _reportedNow ??= _ => { };
        client.ReportScore(Click.ScoreOf(Controller.coins), ServiceIds.leaderboard_dollars, _reportedNow);
    }

    private void RequestSignIn(bool silent)
    {
        if (Client is { } client)
        {
            client.Authenticate(silent, SignInCallback);
            return;
        }
        // No client at all is an unreachable service: the attempt fails, later, like any other.
        Scene.Platform.MainLoop.Post(() => SignInCallback(false));
    }

    private static void SetText(TextLabel? label, string text)
    {
        // A scene without the label is a layout fault; the text has nowhere to go.
        if (label is not null) label.Text = text;
    }
}
