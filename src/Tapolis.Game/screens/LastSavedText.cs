using System.Globalization;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Options' "Last saved 12 s ago", on its label, kept current while options show. It tells when the save
/// last reached the disk, as the store reports it, not when the game last asked for a save.
/// </summary>
public sealed class LastSavedText : Behaviour
{
    public static string For(DateTime? savedAtUtc, DateTime nowUtc)
    {
        if (savedAtUtc is not { } at) return "Not saved yet this session";
        var seconds = Math.Max(0, (nowUtc - at).TotalSeconds);
        if (seconds < 60) return "Last saved " + ((int)seconds).ToString(CultureInfo.InvariantCulture) + " s ago";
        if (seconds < 3600) return "Last saved " + ((int)(seconds / 60)).ToString(CultureInfo.InvariantCulture) + " min ago";
        return "Last saved at " + at.ToLocalTime().ToString("t", CultureInfo.CurrentCulture);
    }

    protected internal override void OnSceneStart() => Refresh();

    protected internal override void OnFrameTick()
    {
        if (Owner.Visible) Refresh();
    }

    private void Refresh()
    {
        var platform = Scene.Platform;
        var status = platform.Prefs is FilePreferenceStore file ? file.Status : platform.SaveStatus;
        if (Owner.Get<TextLabel>() is { } label) label.Text = For(status.LastSavedUtc, platform.WallClock.UtcNow);
    }
}
