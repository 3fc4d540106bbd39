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
internal sealed class OnlineOverlays : IOverlay, IDisposable
{
    public const string RootName = "Online";

    private readonly Log _log;
    private readonly (string Name, ModalPanel Panel)[] _panels;
    private ModalPanel? _lastTop;
    private Vector2 _pointer = new(-1, -1);
    private bool _drawnOpen;

    public OnlineOverlays(OnlineSwitch online, Log log)
    {
        _log = log;
        Options = new OnlineOptionsPanel(online);
        SignIn = new OnlineSignInDialog(online);
        _panels =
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
            or ConflictDialog.UseCloudButtonName or OnlineLeaderboardPanel.CloseButtonName
        || (name.StartsWith(OnlineOptionsPanel.UnlinkButtonPrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(OnlineOptionsPanel.UnlinkButtonPrefix.Length), out _));

    public OnlineOptionsPanel Options { get; }
    public OnlineSignInDialog SignIn { get; }

    public bool IsOpen => Top is not null;

    public bool NeedsDrawing => IsOpen || _drawnOpen;

    private ModalPanel? Top
    {
        get
        {
            ModalPanel? top = null;
            foreach (var (_, panel) in _panels)
                if (panel.IsOpen) top = panel;
            if (top != _lastTop)
            {
                _lastTop?.Reset();
                top?.Reset();
                _lastTop = top;
            }
            return top;
        }
    }

    bool IOverlay.HandlePointer(OverlayPointer kind, Vector2 canvas, float wheel)
    {
        var top = Top;
        if (kind != OverlayPointer.Wheel) _pointer = canvas;
        if (top is null) return false;
        if (kind != OverlayPointer.Wheel) top.Pointer(kind, canvas);
        return true;
    }

    void IOverlay.Draw(OverlayPainter painter)
    {
        _drawnOpen = IsOpen;
        if (!_drawnOpen) return;
        Top?.Hover(_pointer);
        // Only the topmost panel is drawn: the ones beneath would only show through the dimming.
        if (Top is { } top) top.Draw(painter, painter.Time);
    }

    public bool Key(Keys key)
    {
        if (Top is not { } top) return false;
        top.Key(key);
        return true;
    }

    public bool Text(char character)
    {
        if (Top is not { } top) return false;
        top.Text(character);
        return true;
    }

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

    public IEnumerable<OverlayEntry> Entries()
    {
        yield return new OverlayEntry(RootName, RootName, true, true);
        foreach (var (name, panel) in _panels)
        {
            var path = RootName + "/" + name;
            yield return new OverlayEntry(name, path, panel.IsOpen, panel.IsOpen);
            foreach (var entry in panel.Entries(path)) yield return entry;
        }
    }

    public void Dispose()
    {
    }
}
