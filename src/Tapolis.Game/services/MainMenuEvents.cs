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

    private IGameServicesClient? Client => Scene.Platform.GameServices;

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
        if (Client is { IsAuthenticated: true } client) client.ShowAchievementsScreen();
        else Scene.Platform.Log.Line("Cannot show Achievements, not logged in");
    }

    public void ShowLeaderboards()
    {
        if (Client is { IsAuthenticated: true } client) client.ShowLeaderboardScreen(ServiceIds.leaderboard_dollars);
        else Scene.Platform.Log.Line("Cannot show leaderboard: not authenticated");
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
