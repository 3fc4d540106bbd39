using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Overlays;
using Tapolis.Desktop.Render;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;
using Tapolis.Game.Services.Online;

namespace Tapolis.Desktop.Online;

/// <summary>
/// What online play puts on screen, bottom to top: the leaderboard and achievements screens, the online
/// options, the sign-in dialog, and the conflict dialog (which waits for nothing else). Each is open
/// exactly while its model says so; the topmost open one takes all input.
/// </summary>
internal sealed class OnlineOverlays : ModalStack, IDisposable
{
    public const string RootName = "Online";

    private readonly Log _log;

    public OnlineOverlays(OnlineSwitch online, Log log) : base(RootName)
    {
        _log = log;
        Options = new OnlineOptionsPanel(online);
        SignIn = new OnlineSignInDialog(online);
        Panels =
        [
            ("OnlineLeaderboard", new OnlineLeaderboardPanel(online)),
            ("OnlineAchievements", new ServiceScreenOverlay(
                () => online.Client?.OpenScreen as AchievementsScreen, () => online.Client?.CloseScreen())),
            ("OnlineOptions", Options),
            ("OnlineSignIn", SignIn),
            ("CloudConflict", new ConflictDialog(online)),
        ];
    }

    /// <summary>Whether a script may name this button: the online panels' buttons come and go with them.</summary>
    public static bool IsButtonName(string name) =>
        name is OnlineOptionsPanel.ConnectButtonName or OnlineOptionsPanel.DisconnectButtonName or OnlineOptionsPanel.LinkButtonName
            or OnlineOptionsPanel.CloseButtonName or OnlineSignInDialog.OkButtonName or OnlineSignInDialog.CancelButtonName
            or OnlineSignInDialog.NewPlayerButtonName or OnlineSignInDialog.LinkCodeButtonName or ConflictDialog.KeepLocalButtonName
            or ConflictDialog.UseCloudButtonName or ConflictDialog.LaterButtonName or OnlineLeaderboardPanel.CloseButtonName
        || (name.StartsWith(OnlineOptionsPanel.UnlinkButtonPrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(OnlineOptionsPanel.UnlinkButtonPrefix.Length), out _));

    public OnlineOptionsPanel Options { get; }
    public OnlineSignInDialog SignIn { get; }

    // Only the topmost panel is drawn: the ones beneath would only show through the dimming.
    protected override void DrawOpen(OverlayPainter painter, double time) => Top?.Draw(painter, time);

    /// <summary>A scripted press of one of these panels' buttons; true when it was handled here.</summary>
    public bool Press(string name)
    {
        if (Top is not { } top) return false;
        if (top.Buttons.FirstOrDefault(b => b.Name == name) is { } button)
        {
            button.Press();
            return true;
        }
        _log.Line($"script: '{name}' is not on the online panel on show; press ignored");
        return true;
    }

    public bool Type(string text)
    {
        switch (Top)
        {
            case OnlineSignInDialog dialog:
                dialog.Type(text);
                return true;
            case OnlineOptionsPanel options:
                options.Type(text);
                return true;
            case null:
                return false;
            default:
                _log.Line("script: no text box has the focus now; typing ignored");
                return true;
        }
    }

    public void Dispose()
    {
    }
}
