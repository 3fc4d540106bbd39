using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Services;

/// <summary>
/// The scene's game-services part: the options screen's sign-in button, status line and screen buttons
/// with <see cref="MainMenuEvents"/> on its own object, and the bonus button's binding to the controller.
/// Objects the layout already has are used as they are.
/// </summary>
public static class ServicesScene
{
    /// <summary>Adds the part once; later calls return the behaviour already there.</summary>
    public static MainMenuEvents AddTo(Scene scene, Click click)
    {
        if (scene.Find("MainMenuEvents")?.Get<MainMenuEvents>() is { } existing) return existing;

        var events = new MainMenuEvents
        {
            leaderboardButton = ButtonNamed(scene, "leaderboardButton", "Leaderboard"),
            achievementsButton = ButtonNamed(scene, "achievementsButton", "Achievements"),
            sign2 = scene.Find("sign2") ?? scene.CreateObject("sign2"),
        };
        var signIn = ButtonNamed(scene, "signInButton", "Sign in");
        if (scene.Find("authStatus") is not { } status)
            scene.CreateObject("authStatus").Add(new TextLabel());
        else if (status.Get<TextLabel>() is null)
            status.Add(new TextLabel());

        scene.CreateObject("MainMenuEvents").Add(events);
        signIn.Pressed += events.SignIn;
        events.leaderboardButton.Pressed += events.ShowLeaderboards;
        events.achievementsButton.Pressed += events.ShowAchievements;
        click.BtnReward.Pressed += click.OnGetMorePointsClicked;
        return events;
    }

    private static Button ButtonNamed(Scene scene, string name, string caption)
    {
        var obj = scene.Find(name) ?? scene.CreateObject(name);
        if (obj.Get<Button>() is { } button) return button;
        button = obj.Add(new Button());
        if (obj.GetInChildren<TextLabel>() is null) obj.AddChild("Label").Add(new TextLabel(caption));
        return button;
    }
}
