using Tapolis.Desktop.Render;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Desktop.Overlays;

/// <summary>
/// What the local service clients put on screen: the sponsor break, the leaderboard and achievements
/// screens, and the sign-in dialog, in that order from bottom to top. Each is open exactly while its
/// client says so; the topmost open one takes all input.
/// </summary>
internal sealed class ServiceOverlays : ModalStack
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
    private readonly Pointer _scenePointer;

    /// <param name="localAccounts">The local accounts, when another client is in play at the start and they may come back.</param>
    public ServiceOverlays(PlatformServices platform, LocalGameServices? localAccounts = null) : base(RootName)
    {
        _log = platform.Log;
        _scenePointer = platform.Pointer;
        var sponsor = platform.Ads as LocalSponsorService;
        var accounts = localAccounts ?? platform.GameServices as LocalGameServices;
        SignIn = new SignInDialog(accounts);
        Panels =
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

    // While nothing was open the scene followed the pointer; start from where it saw it last.
    protected override void FirstOpened() => PointerAt = _scenePointer.Position;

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

    protected override void DrawOpen(OverlayPainter painter, double time)
    {
        foreach (var (_, panel) in Panels)
            if (panel.IsOpen) panel.Draw(painter, time);
    }
}
