using System.Globalization;
using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>Options' "Last saved 12 s ago", on its label, kept current while options show.</summary>
public sealed class LastSavedText : Behaviour
{
    public Click Controller = null!;

    public static string For(DateTime? savedAt, DateTime now)
    {
        if (savedAt is not { } at) return "Not saved yet this session";
        var seconds = Math.Max(0, (now - at).TotalSeconds);
        if (seconds < 60) return "Last saved " + ((int)seconds).ToString(CultureInfo.InvariantCulture) + " s ago";
        if (seconds < 3600) return "Last saved " + ((int)(seconds / 60)).ToString(CultureInfo.InvariantCulture) + " min ago";
        return "Last saved at " + at.ToString("t", CultureInfo.CurrentCulture);
    }

    protected internal override void OnSceneStart() => Refresh();

    protected internal override void OnFrameTick()
    {
        if (Owner.Visible) Refresh();
    }

    private void Refresh()
    {
        if (Owner.Get<TextLabel>() is { } label) label.Text = For(Controller.LastSavedAt, Scene.Platform.WallClock.Now);
    }
}
