using Tapolis.Game.Platform;

namespace Tapolis.Game.Services;

/// <summary>
/// Tells the player when the next sponsor bonus can be had. While the hour's breaks are used up, the
/// bonus button rests, locked, on "Next bonus in 23 min"; when a break is allowed again it comes back as
/// the flow leaves it. It never touches the button while a request is under way.
/// </summary>
public sealed class SponsorBonusTimer : Behaviour
{
    public const string IdleText = "Get 3x dollars \n(max 2 per hour)";

    private Button? _button;
    private bool _waiting;
    private string? _shown;

    public static string WaitText(TimeSpan wait) =>
        "Next bonus in " + Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes - 1e-9)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " min";

    protected internal override void OnSceneStart()
    {
        _button = Owner.Get<Button>();
        OnFrameTick();
    }

    protected internal override void OnFrameTick()
    {
        if (_button is null || Scene.Platform.Ads is not LocalSponsorService sponsor) return;
        var wait = sponsor.NextBreakIn;
        if (wait is { } w)
        {
            // An idle button (or our own waiting one); a locked one with other text is a request on its way.
            if (!_waiting && !_button.Interactable) return;
            _waiting = true;
            _button.Interactable = false;
            var text = WaitText(w);
            if (text != _shown && _button.FirstTextLabel is { } label) label.Text = _shown = text;
        }
        else if (_waiting)
        {
            _waiting = false;
            _shown = null;
            _button.Interactable = true;
            if (_button.FirstTextLabel is { } label) label.Text = IdleText;
        }
    }
}
