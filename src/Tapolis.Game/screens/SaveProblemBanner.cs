using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// A banner over every screen while the game's progress cannot be saved, saying why. A save that fails
/// in silence is progress lost without warning; with the banner the player can free the disk or fix the
/// folder while the game still holds everything in memory. It goes as soon as a save succeeds again.
/// </summary>
public sealed class SaveProblemBanner : Behaviour
{
    public const string ObjectName = "SaveProblem";
    public const string Prefix = "Progress cannot be saved: ";

    private SaveStatus? _status;

    protected internal override void OnSceneStart()
    {
        _status = Scene.Platform.SaveStatus;
        _status.Changed += Show;
        Show();
    }

    protected internal override void OnDestroyed()
    {
        if (_status is not null) _status.Changed -= Show;
    }

    private void Show()
    {
        var problem = _status?.Problem;
        if (Owner.GetInChildren<TextLabel>() is { } label && problem is not null) label.Text = Prefix + problem;
        if (problem is null) Owner.Hide();
        else Owner.Show();
    }
}
