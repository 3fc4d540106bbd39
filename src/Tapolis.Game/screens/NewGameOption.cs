using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// "New game" in Options: the one way to start over, now that a missing save is recovered from its
/// backups. It asks once more before it acts, keeps the save it replaces as the backup
/// <see cref="StoreBackups.BeforeNewGameSlot"/> (see --list-backups), keeps the player's own choices
/// (volumes, options) and the sponsor's count, and starts the scene again on the empty progress.
/// </summary>
public sealed class NewGameOption : Behaviour
{
    public const string ButtonName = "NewGameButton";
    public const string Caption = "New game";
    public const string ConfirmCaption = "Start over? Press again";

    /// <summary>How long the second press may take, in seconds of play.</summary>
    public const double ConfirmSeconds = 5;

    public Click Controller = null!;
    private double? _armedAt;

    protected internal override void OnFrameTick()
    {
        if (_armedAt is { } at && Scene.Platform.Time.Time - at > ConfirmSeconds) Disarm();
    }

    /// <summary>The button's action: the first press asks, the second within a few seconds starts over.</summary>
    public void Press()
    {
        if (_armedAt is null)
        {
            _armedAt = Scene.Platform.Time.Time;
            SetCaption(ConfirmCaption);
            return;
        }
        Disarm();
        if (Scene.Platform.Prefs is not FilePreferenceStore store)
        {
            Scene.Platform.Log.Line("New game: this store cannot keep the old save as a backup; nothing was changed");
            return;
        }
        // The backup must hold this moment, not the last save.
        Controller.SaveNow();
        var fresh = new PreferenceStore();
        foreach (var key in store.Keys)
            if (!SaveFormat.IsProgress(key) && store.TryGet(key, out var value)) fresh.Copy(key, value);
        if (store.ReplaceWithImport(fresh, StoreBackups.BeforeNewGameSlot) is { } problem)
        {
            Scene.Platform.Log.Line($"New game refused: {problem}; nothing was changed");
            SetCaption(Caption);
            return;
        }
        // Between this frame's notices and the next frame, never inside the press.
        Scene.Platform.MainLoop.Post(() => GameScene.Reload(Scene, "a new game"));
    }

    private void Disarm()
    {
        _armedAt = null;
        SetCaption(Caption);
    }

    private void SetCaption(string text)
    {
        if (Owner.Get<Button>()?.FirstTextLabel is { } label) label.Text = text;
    }
}
