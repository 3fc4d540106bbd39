using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// The options screen's "Low power when in background" toggle, on the button that shows it. The choice
/// lives in the preference store under its own key; the window reads it from there every frame, so this
/// behaviour only shows it and flips it.
/// </summary>
public sealed class LowPowerOption : Behaviour
{
    public static readonly string Key = Persistence.SaveFormat.LowPowerInBackground.Key;
    public const string Caption = "Low power when in background: ";

    /// <summary>On unless the player turned it off; a value of any other type reads as the default.</summary>
    public static bool IsOn(IPreferenceStore prefs) => prefs.GetInt(Key, Persistence.SaveFormat.LowPowerInBackground.DefaultInt) != 0;

    protected internal override void OnSceneStart() => ShowState();

    /// <summary>The button's action: stored at once, so the window follows from the next frame.</summary>
    public void Toggle()
    {
        var prefs = Scene.Platform.Prefs;
        prefs.SetInt(Key, IsOn(prefs) ? 0 : 1);
        ShowState();
    }

    private void ShowState()
    {
        var label = Owner.GetInChildren<TextLabel>();
        if (label is not null) label.Text = Caption + (IsOn(Scene.Platform.Prefs) ? "On" : "Off");
    }
}
