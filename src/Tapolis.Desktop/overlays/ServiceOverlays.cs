using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Render;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Desktop.Overlays;

/// <summary>
/// What the local service clients put on screen: the sponsor break, the leaderboard and achievements
/// screens, and the sign-in dialog, in that order from bottom to top. Each is open exactly while its
/// client says so; the topmost open one takes all input.
/// </summary>
internal sealed class ServiceOverlays : IOverlay
{
    public const string RootName = "Overlay";

    /// <summary>The overlay buttons a script may press, by their stable names.</summary>
    public static readonly IReadOnlySet<string> ButtonNames = new HashSet<string>(StringComparer.Ordinal)
    {
        SponsorBreakOverlay.CloseButtonName,
        SignInDialog.OkButtonName,
        SignInDialog.CancelButtonName,
        ServiceScreenOverlay.CloseButtonName,
    };

    private readonly Log _log;
    private readonly (string Name, ModalPanel Panel)[] _panels;
    private ModalPanel? _lastTop;
    private Vector2 _pointer = new(-1, -1);
    private bool _drawnOpen;
    private readonly Pointer _scenePointer;

    /// <param name="localAccounts">The local accounts, when another client is in play at the start and they may come back.</param>
    public ServiceOverlays(PlatformServices platform, LocalGameServices? localAccounts = null)
    {
        _log = platform.Log;
        _scenePointer = platform.Pointer;
        var sponsor = platform.Ads as LocalSponsorService;
        var accounts = localAccounts ?? platform.GameServices as LocalGameServices;
        SignIn = new SignInDialog(accounts);
        _panels =
        [
            ("SponsorBreak", new SponsorBreakOverlay(sponsor)),
            ("ServiceScreen", _screens = new ServiceScreenOverlay(accounts)),
            ("SignInDialog", SignIn),
        ];
    }

    public SignInDialog SignIn { get; }

    private readonly ServiceScreenOverlay _screens;

    /// <summary>The dollars held now, for the leaderboard and achievements screens to show.</summary>
    public Func<double>? DollarsNow
    {
        get => _screens.DollarsNow;
        set => _screens.DollarsNow = value;
    }

    public bool IsOpen => Top is not null;

    /// <summary>Open, or still on the screen from the last frame drawn.</summary>
    public bool NeedsDrawing => IsOpen || _drawnOpen;

    private ModalPanel? Top
    {
        get
        {
            ModalPanel? top = null;
            foreach (var (_, panel) in _panels)
                if (panel.IsOpen) top = panel;
            // A press begun on one panel must not land on the next one to come up.
            if (top != _lastTop)
            {
                // While nothing was open the scene followed the pointer; start from where it saw it last.
                if (_lastTop is null) _pointer = _scenePointer.Position;
                _lastTop?.Reset();
                top?.Reset();
                _lastTop = top;
            }
            return top;
        }
    }

    public bool Pointer(OverlayPointer kind, Vector2 canvas)
    {
        var top = Top;
        if (kind != OverlayPointer.Wheel) _pointer = canvas;
        if (top is null) return false;
        // Nothing in a panel scrolls, and nothing beneath it may.
        if (kind != OverlayPointer.Wheel) top.Pointer(kind, canvas);
        return true;
    }

    bool IOverlay.HandlePointer(OverlayPointer kind, Vector2 canvas, float wheel) => Pointer(kind, canvas);

    void IOverlay.Draw(OverlayPainter painter)
    {
        _drawnOpen = IsOpen;
        if (_drawnOpen) Draw(painter, painter.Time);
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

    /// <summary>
    /// A scripted press. An overlay button is pressed only while its panel is the topmost one; a scene
    /// button behind an open overlay cannot be reached, as a click on it would not be. True when the press
    /// was handled here.
    /// </summary>
    public bool Press(string name)
    {
        if (!ButtonNames.Contains(name))
        {
            if (!IsOpen) return false;
            _log.Line($"script: '{name}' is behind an open overlay; press ignored");
            return true;
        }
        if (Top?.Buttons.FirstOrDefault(b => b.Name == name) is { } button) button.Press();
        else _log.Line($"script: overlay button '{name}' is not on screen now; press ignored");
        return true;
    }

    /// <summary>Scripted typing into the text box that has the focus.</summary>
    public void Type(string text)
    {
        if (Top == SignIn) foreach (var c in text) SignIn.Text(c);
        else _log.Line("script: no text box has the focus now; typing ignored");
    }

    public void Draw(OverlayPainter painter, double time)
    {
        Top?.Hover(_pointer);
        foreach (var (_, panel) in _panels)
            if (panel.IsOpen) panel.Draw(painter, time);
    }

    /// <summary>The overlays as scene-dump entries, under the path "Overlay".</summary>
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
}
