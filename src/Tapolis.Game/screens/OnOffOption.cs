using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// An options switch on the button that shows it, kept in the preference store under its own key: the
/// window and the effects read the store, so this behaviour only shows the choice and flips it.
/// </summary>
public sealed class OnOffOption : Behaviour
{
    public const string FullscreenKey = "fullscreen";
    public const string ReduceMotionKey = "reduceMotion";

    public required string Key { get; init; }
    public required string Caption { get; init; }
    public bool Default { get; init; }

    public static bool IsOn(IPreferenceStore prefs, string key, bool defaultValue = false) => prefs.GetInt(key, defaultValue ? 1 : 0) != 0;

    public static bool Fullscreen(IPreferenceStore prefs) => IsOn(prefs, FullscreenKey);

    public static bool ReduceMotion(IPreferenceStore prefs) => IsOn(prefs, ReduceMotionKey);

    protected internal override void OnSceneStart() => ShowState();

    // The store can change under the switch (the fullscreen key), so the caption follows it.
    protected internal override void OnFrameTick() => ShowState();

    /// <summary>The button's action: stored at once, so whatever reads it follows from the next frame.</summary>
    public void Toggle()
    {
        var prefs = Scene.Platform.Prefs;
        prefs.SetInt(Key, IsOn(prefs, Key, Default) ? 0 : 1);
        ShowState();
    }

    private void ShowState()
    {
        var label = Owner.GetInChildren<TextLabel>();
        if (label is not null) label.Text = Caption + (IsOn(Scene.Platform.Prefs, Key, Default) ? "On" : "Off");
    }
}
